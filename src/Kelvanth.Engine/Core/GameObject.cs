namespace Kelvanth.Engine.Core;

/// <summary>A named node of the scene: a transform, ordered children and components.</summary>
public sealed class GameObject
{
    public string name;
    public readonly Transform transform;
    internal readonly List<Component> components = new(4);
    private bool activeSelfField = true;
    // This object and every ancestor active themselves; kept up to date by SetActive and SetParent.
    private bool hierarchyActive = true;
    internal bool destroyed;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        if (parent != null) transform.SetParent(parent, false);
        else Scene.Current.AddRoot(this);
    }

    public bool activeSelf => activeSelfField;

    public bool activeInHierarchy => hierarchyActive && !destroyed;

    /// <summary>Recomputes the flag from the parent's and passes a change down; below an unchanged node nothing changes.</summary>
    internal void RefreshHierarchyActive()
    {
        var parent = transform.parent;
        bool now = activeSelfField && (parent == null || parent.gameObject.hierarchyActive);
        if (now == hierarchyActive) return;
        hierarchyActive = now;
        SpriteRenderer.appearanceVersion++;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.RefreshHierarchyActive();
    }

    public void SetActive(bool value)
    {
        if (activeSelfField == value) return;
        bool wasActive = activeInHierarchy;
        activeSelfField = value;
        RefreshHierarchyActive();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Scene.Current.OnActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        Scene.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => transform.FindComponentDepthFirst<T>(includeInactive);

    /// <summary>All components of the type on this object and its descendants, depth first, parents before children.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        transform.CollectComponents(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        transform.CollectComponents(list, includeInactive);
        return list;
    }

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => name;

    public static void Destroy(GameObject obj) => Scene.Current.Destroy(obj);
}

/// <summary>Base of everything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public string name => gameObject.name;
}

/// <summary>
/// A component with a life cycle: Awake once when first active, Start before its first Update,
/// Update and LateUpdate every frame while active and enabled, and routines it hosts.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledField = true;
    internal bool awoken, started;
    internal int updateIndex = -1, lateUpdateIndex = -1;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (!gameObject.activeInHierarchy || !awoken) return;
            if (value)
            {
                OnEnable();
                // Disabled before its first frame: Start was dropped from the queue and is still owed.
                Scene.Current.QueueStart(this);
            }
            else OnDisable();
        }
    }

    public bool isActiveAndEnabled => enabledField && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the routine at once up to its first wait; does nothing when the host is inactive.</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Starts a routine on the ended handle <paramref name="reuse"/> when it can be recycled (see <see cref="Routines.Start(Behaviour, System.Collections.IEnumerator, Routine?)"/>).</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine, Routine? reuse) => Routines.Start(this, routine, reuse);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public void StopAllRoutines() => Routines.StopAll(this);
}
