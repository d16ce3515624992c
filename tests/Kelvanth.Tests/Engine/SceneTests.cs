/*
 * Checks the object tree and the callbacks that behaviours get from it. The first tests walk and
 * search a fixed nine-object tree and compare the order of one-letter names. The later ones change
 * active and enabled states, add or destroy objects, step a headless host and compare the entries
 * LifeLog writes to its static Sink. Sink is cleared in the middle of a test where only what
 * follows matters. A second class checks which frame callbacks are made for which type.
 */
using System.Collections;

namespace Kelvanth.Tests.Engine;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// An empty component, so a search for it finds just the objects a test has marked.
    /// </summary>
    private sealed class Mark : Component { }

    // A ─┬─ B ── D          E (inactive) ── H
    //    └─ C ─┬─ F (inactive) ── G
    //          └─ I
    private sealed class Tree
    {
        public readonly GameObject A, B, C, D, E, F, G, H, I;

        public Tree()
        {
            A = new GameObject("A");
            B = new GameObject("B", A.transform);
            D = new GameObject("D", B.transform);
            C = new GameObject("C", A.transform);
            F = new GameObject("F", C.transform);
            G = new GameObject("G", F.transform);
            I = new GameObject("I", C.transform);
            E = new GameObject("E");
            H = new GameObject("H", E.transform);
            // Switched off after their children are attached. G and H keep their own active flag
            // and are inactive only through F and E.
            F.SetActive(false);
            E.SetActive(false);
        }

        /// <summary>
        /// An unknown letter throws, so a mistyped test row fails and does not pass as an empty
        /// search.
        /// </summary>
        public GameObject this[string name] => name switch
        {
            "A" => A, "B" => B, "C" => C, "D" => D, "E" => E, "F" => F, "G" => G, "H" => H, "I" => I,
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// With one-letter names the joined string shows both which objects were found and in what
    /// order.
    /// </summary>
    private static string Names(IEnumerable<GameObject> objs) => string.Concat(objs.Select(o => o.name));
    private static string Names<T>(IEnumerable<T> comps) where T : Component => string.Concat(comps.Select(c => c.gameObject.name));

    [Fact]
    public void Walk_visits_active_objects_depth_first_parents_first_self_included()
    {
        var t = new Tree();
        var found = new List<GameObject>();
        // F is skipped together with G, and root E together with H, which leaves A, B, D, C, I.
        Scene.Current.WalkActive(found);
        Assert.Equal("ABDCI", Names(found));

        // Transform.Walk appends (the scene walk gathers every root into one list).
        found.Clear();
        t.C.transform.Walk(found);
        Assert.Equal("CI", Names(found));
        found.Clear();
        t.C.transform.Walk(found, includeInactive: true);
        Assert.Equal("CFGI", Names(found));
    }

    [Theory]
    // objects carrying a Mark, where the search starts, includeInactive, first match, all matches
    [InlineData("CD", "A", false, "D", "DC")] // depth first: D (depth 2 under B) before C (depth 1)
    [InlineData("ADC", "A", false, "A", "ADC")] // self included
    [InlineData("GIC", "A", false, "C", "CI")]
    [InlineData("GIC", "A", true, "C", "CGI")]
    [InlineData("G", "C", false, "", "")]
    [InlineData("G", "C", true, "G", "G")]
    [InlineData("H", "E", false, "", "")] // an inactive start finds nothing
    [InlineData("H", "E", true, "H", "H")]
    public void Component_search_in_children_is_depth_first(string marked, string from, bool includeInactive, string first, string all)
    {
        var t = new Tree();
        // Marks are added in the order of the letters, which differs from tree order in rows such
        // as "GIC". The expected "CI" and "CGI" thus show that results follow the tree and not the
        // time of adding.
        foreach (char c in marked) t[c.ToString()].AddComponent<Mark>();
        var start = t[from];

        Assert.Equal(first, start.GetComponentInChildren<Mark>(includeInactive)?.gameObject.name ?? "");
        Assert.Equal(all, Names(start.GetComponentsInChildren<Mark>(includeInactive)));
        // The list starts with a null entry that must be gone afterwards: unlike Transform.Walk,
        // this overload empties the list before filling it.
        var reused = new List<Mark> { null! };
        start.GetComponentsInChildren(reused, includeInactive);
        Assert.Equal(all, Names(reused));
    }

    /// <summary>
    /// activeSelf is the object's own flag, while activeInHierarchy also needs every ancestor to be
    /// on.
    /// </summary>
    [Fact]
    public void ActiveInHierarchy_follows_every_parent()
    {
        var t = new Tree();
        Assert.Equal((true, false, false), (t.I.activeInHierarchy, t.G.activeInHierarchy, t.H.activeInHierarchy));
        Assert.True(t.G.activeSelf);

        t.A.SetActive(false);
        Assert.False(t.I.activeInHierarchy);
        Assert.True(t.I.activeSelf);
        t.A.SetActive(true);
        t.F.SetActive(true);
        Assert.True(t.G.activeInHierarchy);

        // Moving an object below an inactive parent makes it inactive with no SetActive call on
        // it.
        t.I.transform.SetParent(t.E.transform);
        Assert.False(t.I.activeInHierarchy);
    }

    /// <summary>
    /// Awake and Start come once in a behaviour's life. After it is switched off and on again only
    /// OnEnable and the frame callbacks follow, and the frame stepped while it is off logs nothing.
    /// </summary>
    [Fact]
    public void Life_cycle_Awake_once_Start_before_first_Update_and_enable_callbacks_on_changes()
    {
        var go = new GameObject("x");
        go.AddComponent<LifeLog>();
        var host = new HeadlessHost();
        host.Step();
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        go.SetActive(true); // no change, no callback
        host.Step();

        Assert.Equal(
        [
            "x.Awake", "x.OnEnable",
            "x.Start", "x.Update", "x.LateUpdate",
            "x.OnDisable",
            "x.OnEnable",
            "x.Update", "x.LateUpdate",
        ], LifeLog.Sink);
    }

    /// <summary>
    /// What counts is a change of activeInHierarchy, not of any one flag. Awake is held back until
    /// g is first active in the hierarchy.
    /// </summary>
    [Fact]
    public void Behaviour_added_under_an_inactive_parent_wakes_only_when_it_becomes_active()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        var grand = new GameObject("g", child.transform);
        child.SetActive(false);
        grand.AddComponent<LifeLog>();
        var host = new HeadlessHost();

        // Toggling an ancestor above the inactive child changes nothing for g.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Empty(LifeLog.Sink);

        child.SetActive(true);
        host.Step();
        // Only this call takes g from active to inactive. The parent's toggling after it finds g
        // already inactive, so a single OnDisable is logged.
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["g.Awake", "g.OnEnable", "g.Start", "g.Update", "g.LateUpdate", "g.OnDisable"], LifeLog.Sink);
    }

    /// <summary>
    /// Awake and OnEnable have already run inside AddComponent, so disabling logs OnDisable at
    /// once. Start is still owed after the frame spent disabled and comes in the first enabled one.
    /// </summary>
    [Fact]
    public void Disabled_before_its_first_frame_still_gets_Start_when_enabled()
    {
        var b = new GameObject("x").AddComponent<LifeLog>();
        b.enabled = false;
        var host = new HeadlessHost();
        host.Step();
        b.enabled = true;
        host.Step();

        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], LifeLog.Sink);
    }

    private sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            // Limited to frame 1, so that the second step adds no further object to the log.
            if (Time.frameCount == 1) new GameObject("late").AddComponent<LifeLog>();
        }
    }

    /// <summary>
    /// Awake and OnEnable run at once, within the frame that adds the behaviour; Start, Update and
    /// LateUpdate wait for the next frame.
    /// </summary>
    [Fact]
    public void Behaviour_added_during_Update_starts_in_the_next_frame()
    {
        new GameObject("s").AddComponent<Spawner>();
        var host = new HeadlessHost();
        host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable"], LifeLog.Sink);
        host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], LifeLog.Sink);
    }

    [Fact]
    public void Destroy_disables_stops_routines_and_removes_the_tree()
    {
        var root = new GameObject("r");
        var child = new GameObject("c", root.transform);
        child.AddComponent<LifeLog>();
        var host = child.AddComponent<RoutineHost>();
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
        // The first step runs here and makes ticks 1, and the frame stepped below makes it 2. A
        // count still at 2 after two more frames shows that the routine was stopped.
        host.StartRoutine(Tick());
        var loop = new HeadlessHost();
        loop.Step();
        LifeLog.Sink.Clear();

        // Only the root is destroyed, yet the child's behaviour must get OnDisable and then
        // OnDestroy.
        GameObject.Destroy(root);
        loop.Step(2);

        Assert.Equal(["c.OnDisable", "c.OnDestroy"], LifeLog.Sink);
        Assert.Equal(2, ticks);
        Assert.Empty(Scene.Current.RootObjects);
        // The reference held here can still be asked after the object is destroyed, and answers
        // that it is inactive.
        Assert.False(child.activeInHierarchy);
        Assert.Null(Scene.Current.FindObjectOfType<LifeLog>(includeInactive: true));
    }

    [Fact]
    public void Many_destroyed_behaviours_leave_the_survivors_updating_in_order()
    {
        var all = new List<GameObject>();
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<LifeLog>();
            all.Add(go);
        }
        var host = new HeadlessHost();
        host.Step(); // first frame compacts nothing
        // Destroys two of every three, 100 in all, so the 50 survivors o0, o3 up to o147 lie
        // between gaps that the registry has to close without changing their order.
        for (int i = 0; i < 150; i++) if (i % 3 != 0) GameObject.Destroy(all[i]);
        host.Step(); // registry compaction happens here
        LifeLog.Sink.Clear();
        host.Step();

        // The dot in ".Update" keeps out entries that end in ".LateUpdate".
        var updates = LifeLog.Sink.Where(s => s.EndsWith(".Update")).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"o{i * 3}.Update"), updates);
        // A single removal must take effect too, and o3 shows that the neighbour after the gap is
        // not skipped.
        GameObject.Destroy(all[0]);
        LifeLog.Sink.Clear();
        host.Step();
        Assert.DoesNotContain("o0.Update", LifeLog.Sink);
        Assert.Contains("o3.Update", LifeLog.Sink);
    }
}

/// <summary>Only behaviours that have an Update or a LateUpdate are called for it each frame.</summary>
public sealed class FrameCallbackTests : EngineTest
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// Not sealed, because InheritsUpdate must get its Update from here.
    /// </summary>
    private class Updater : Behaviour
    {
        protected internal override void Update() => Calls.Add(name + ".Update");
    }

    /// <summary>
    /// Overrides only Start itself; the inherited Update override must count for it as well.
    /// </summary>
    private sealed class InheritsUpdate : Updater
    {
        protected internal override void Start() => Calls.Add(name + ".Start");
    }

    private sealed class LateOnly : Behaviour
    {
        protected internal override void LateUpdate() => Calls.Add(name + ".LateUpdate");
    }

    private sealed class Quiet : Behaviour
    {
        protected internal override void Start() => Calls.Add(name + ".Start");
        // Hides nothing of the engine's: not an override, never called by the frame.
        public new void Update() => Calls.Add(name + ".OwnUpdate");
    }

    /// <summary>
    /// CallbacksOf gives a sum: 1 for Update, 2 for LateUpdate, 3 for both and 0 for neither.
    /// LateOnly is registered second but logs last, since LateUpdate comes after the Updates of the
    /// others.
    /// </summary>
    [Fact]
    public void Each_type_gets_only_the_callbacks_it_overrides_in_registration_order()
    {
        Calls.Clear();
        new GameObject("q").AddComponent<Quiet>();
        new GameObject("late").AddComponent<LateOnly>();
        new GameObject("inh").AddComponent<InheritsUpdate>();
        new GameObject("upd").AddComponent<Updater>();
        new GameObject("log").AddComponent<LifeLog>();
        // Drops the Awake and OnEnable entries logged while the component was added.
        LifeLog.Sink.Clear();

        new HeadlessHost().Step();

        Assert.Equal(["q.Start", "inh.Start", "inh.Update", "upd.Update", "late.LateUpdate"], Calls);
        Assert.Equal(["log.Start", "log.Update", "log.LateUpdate"], LifeLog.Sink);
        Assert.Equal(0, Scene.CallbacksOf(typeof(Quiet)));
        Assert.Equal(3, Scene.CallbacksOf(typeof(LifeLog)));
        Assert.Equal(1, Scene.CallbacksOf(typeof(InheritsUpdate)));
        Assert.Equal(2, Scene.CallbacksOf(typeof(LateOnly)));
    }
}
