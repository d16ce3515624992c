using System.Reflection;

namespace Kelvanth.Engine.Core;

/// <summary>
/// The one live scene: its root objects, the registries of behaviours that get Update and LateUpdate, and its
/// sprite renderers.
/// </summary>
public sealed class Scene
{
    public static Scene Current { get; private set; } = new();

    private readonly List<GameObject> roots = new();
    // Only behaviours whose type overrides the callback, each list in registration order: most behaviours
    // have neither, and calling their empty methods cost more than the rest of the loop.
    private readonly List<Behaviour?> updaters = new();
    private readonly List<Behaviour?> lateUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private int nullCount;
    private readonly List<GameObject> walkScratch = new();
    private readonly List<SpriteRenderer?> renderers = new();
    private int nullRenderers;

    private const byte HasUpdate = 1, HasLateUpdate = 2;
    private static readonly Dictionary<Type, byte> callbacksByType = new();

    /// <summary>Which of Update and LateUpdate the type overrides; looked up once per type.</summary>
    internal static byte CallbacksOf(Type type)
    {
        if (callbacksByType.TryGetValue(type, out byte flags)) return flags;
        flags = 0;
        if (Overrides(type, nameof(Behaviour.Update))) flags |= HasUpdate;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) flags |= HasLateUpdate;
        callbacksByType[type] = flags;
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    /// <summary>Drops every object and routine and starts an empty scene (tests, restarts).</summary>
    public static Scene Reset()
    {
        Routines.Clear();
        Current = new Scene();
        return Current;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void OnComponentAdded(Component c)
    {
        if (c is SpriteRenderer r)
        {
            r.registryIndex = renderers.Count;
            renderers.Add(r);
            SpriteRenderer.appearanceVersion++;
            return;
        }
        if (c is not Behaviour b) return;
        byte callbacks = CallbacksOf(b.GetType());
        if ((callbacks & HasUpdate) != 0)
        {
            b.updateIndex = updaters.Count;
            updaters.Add(b);
        }
        if ((callbacks & HasLateUpdate) != 0)
        {
            b.lateUpdateIndex = lateUpdaters.Count;
            lateUpdaters.Add(b);
        }
        if (c.gameObject.activeInHierarchy) Wake(b);
    }

    /// <summary>Every sprite renderer of the scene not yet destroyed, in no particular order; null entries are gaps.</summary>
    internal List<SpriteRenderer?> Renderers => renderers;

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            b.Awake();
        }
        if (b.enabled && b.gameObject.activeInHierarchy)
        {
            b.OnEnable();
            if (!b.started) pendingStart.Add(b);
        }
    }

    internal void QueueStart(Behaviour b)
    {
        if (!b.started) pendingStart.Add(b);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        // Callbacks may change the hierarchy or switch other objects: each nesting level walks its own list.
        if (activeWalkDepth == activeWalkLists.Count) activeWalkLists.Add(new List<GameObject>());
        var objs = activeWalkLists[activeWalkDepth++];
        objs.Clear();
        try
        {
            // Only the objects whose activeInHierarchy flips: below an inactive child nothing changes.
            go.transform.WalkActiveBelow(objs);
            NotifyActiveChanged(objs, nowActive);
        }
        finally
        {
            objs.Clear();
            activeWalkDepth--;
        }
    }

    // Reused per nesting level, so switching objects on and off in steady play allocates nothing.
    private readonly List<List<GameObject>> activeWalkLists = new();
    private int activeWalkDepth;

    private void NotifyActiveChanged(List<GameObject> objs, bool nowActive)
    {
        for (int n = 0; n < objs.Count; n++)
        {
            var o = objs[n];
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                // An earlier callback may have undone the change; act only on what still holds.
                if (nowActive) { if (o.activeInHierarchy) Wake(b); }
                else
                {
                    Routines.StopAll(b);
                    if (b.enabled && b.awoken) b.OnDisable();
                }
            }
        }
    }

    internal void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy) go.SetActive(false);
        walkScratch.Clear();
        go.transform.Walk(walkScratch, includeInactive: true);
        foreach (var o in walkScratch.ToArray())
        {
            o.destroyed = true;
            foreach (var c in o.components)
            {
                if (c is SpriteRenderer r)
                {
                    if (r.registryIndex >= 0 && r.registryIndex < renderers.Count && renderers[r.registryIndex] == r)
                    {
                        renderers[r.registryIndex] = null;
                        nullRenderers++;
                    }
                    r.registryIndex = -1;
                    continue;
                }
                if (c is not Behaviour b) continue;
                Routines.StopAll(b);
                if (b.awoken) b.OnDestroy();
                Unlist(updaters, ref b.updateIndex, b);
                Unlist(lateUpdaters, ref b.lateUpdateIndex, b);
            }
        }
        go.transform.SetParent(null, false);
        roots.Remove(go);
    }

    private void Unlist(List<Behaviour?> list, ref int index, Behaviour b)
    {
        if (index >= 0 && index < list.Count && list[index] == b)
        {
            list[index] = null;
            nullCount++;
        }
        index = -1;
    }

    /// <summary>Start for behaviours that became active since the last call, then Update for every active one.</summary>
    internal void RunUpdate()
    {
        RunPendingStarts();
        var list = updaters;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b != null && b.started && b.isActiveAndEnabled) b.Update();
        }
    }

    internal void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            b.Start();
        }
        pendingStart.Clear();
    }

    internal void RunLateUpdate()
    {
        var list = lateUpdaters;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b != null && b.started && b.isActiveAndEnabled) b.LateUpdate();
        }
        if (nullCount > 64)
        {
            Compact(updaters, late: false);
            Compact(lateUpdaters, late: true);
            nullCount = 0;
        }
        if (nullRenderers > 64) CompactRenderers();
    }

    private static void Compact(List<Behaviour?> list, bool late)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            if (late) b.lateUpdateIndex = w;
            else b.updateIndex = w;
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void CompactRenderers()
    {
        int w = 0;
        for (int r = 0; r < renderers.Count; r++)
        {
            var s = renderers[r];
            if (s == null) continue;
            s.registryIndex = w;
            renderers[w++] = s;
        }
        renderers.RemoveRange(w, renderers.Count - w);
        nullRenderers = 0;
    }

    /// <summary>First active component of the type anywhere in the scene, roots in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every active object of the scene, depth first, parents before children.</summary>
    public void WalkActive(List<GameObject> results)
    {
        results.Clear();
        for (int i = 0; i < roots.Count; i++) roots[i].transform.Walk(results);
    }
}
