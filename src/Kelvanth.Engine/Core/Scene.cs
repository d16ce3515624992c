namespace Kelvanth.Engine.Core;

/// <summary>
/// The one live scene: its root objects and the registry of behaviours that get Update and LateUpdate.
/// </summary>
public sealed class Scene
{
    public static Scene Current { get; private set; } = new();

    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour?> behaviours = new();
    private readonly List<Behaviour> pendingStart = new();
    private int nullCount;
    private readonly List<GameObject> walkScratch = new();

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
        if (c is not Behaviour b) return;
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
        if (c.gameObject.activeInHierarchy) Wake(b);
    }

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
                if (c is not Behaviour b) continue;
                Routines.StopAll(b);
                if (b.awoken) b.OnDestroy();
                if (b.registryIndex >= 0 && b.registryIndex < behaviours.Count && behaviours[b.registryIndex] == b)
                {
                    behaviours[b.registryIndex] = null;
                    nullCount++;
                }
                b.registryIndex = -1;
            }
        }
        go.transform.SetParent(null, false);
        roots.Remove(go);
    }

    /// <summary>Start for behaviours that became active since the last call, then Update for every active one.</summary>
    internal void RunUpdate()
    {
        RunPendingStarts();
        var list = behaviours;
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
        var list = behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b != null && b.started && b.isActiveAndEnabled) b.LateUpdate();
        }
        if (nullCount > 64) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b == null) continue;
            b.registryIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        nullCount = 0;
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
