/*
 * Checks in which frame and phase each step of a routine runs. Bodies built from small iterators
 * write marks into a static list, while helper behaviours and a fake renderer keep a static phase
 * letter current as the frame moves on. A table maps case names to expected mark strings; one
 * theory builds the scene, starts the bodies, steps a headless host and compares the joined marks.
 * The order in which the helper components are added matters, because the letter is right only if
 * they run first and last among the Updates. Three further tests cover handles and exceptions.
 */
using System.Collections;

namespace Kelvanth.Tests.Engine;

public sealed class RoutineTests : EngineTest
{
    // Where a step ran, as "label@frame+phase". Phases: s = before the first frame, u = inside Update,
    // f = the routine phase after every Update, l = LateUpdate, e = after drawing (end of frame).
    private static char phase;
    /// <summary>
    /// Kept in the order the steps ran, which is what the joined string compares. It is static, so
    /// a test that reads it clears it first.
    /// </summary>
    private static readonly List<string> marks = new();

    /// <summary>
    /// Reads frame and phase at the moment of the call, so a mark tells when the step really ran.
    /// Mark("t") in the routine phase of frame 2 adds "t@2f".
    /// </summary>
    private static void Mark(string label) => marks.Add($"{label}@{Time.frameCount}{phase}");

    /// <summary>
    /// Must be added before the other behaviours of the test: its Update opens phase 'u', and
    /// Driver, updated after it, already starts routines under that letter.
    /// </summary>
    private sealed class FirstInFrame : Behaviour
    {
        protected internal override void Update() => phase = 'u';
        protected internal override void LateUpdate() => phase = 'l';
    }

    /// <summary>
    /// Added last, so its Update runs once the others are done and the routine steps that follow in
    /// the frame are marked 'f'.
    /// </summary>
    private sealed class LastInFrame : Behaviour
    {
        protected internal override void Update() => phase = 'f';
    }

    /// <summary>
    /// Gives a case a hook inside Update, ahead of the same frame's routine phase. A stop made here
    /// in frame 3 therefore prevents the step that would have been marked 3f.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Ctx ctx = null!;
        public Action<Ctx, int>? at;
        protected internal override void Update() => at?.Invoke(ctx, Time.frameCount);
    }

    /// <summary>
    /// A letter stays until the next writer replaces it, so the 'e' left by DrawInterface still
    /// holds when end-of-frame waits resume. 'w' occurs in no expected string, so a step run while
    /// the world is drawn fails its case.
    /// </summary>
    private sealed class Drawer : IFrameRenderer
    {
        public void DrawWorld() => phase = 'w';
        public void ApplyScreenFilter() => phase = 'w';
        public void DrawInterface() => phase = 'e';
    }

    public sealed class Ctx
    {
        /// <summary>
        /// host sits below holder and other is a root object, so holder's active state reaches host
        /// but not other.
        /// </summary>
        public RoutineHost host = null!, other = null!;
        public GameObject holder = null!;
        /// <summary>
        /// handle is filled in only after StartRoutine returns, so it is still null during the
        /// first step of the first body.
        /// </summary>
        public Routine? handle, inner;
    }

    // Defers a call to the moment the routine reaches it (arguments of Seq are evaluated up front).
    private sealed record Later(Func<object?> Make);

    /// <param name="Start">Frame whose Update starts the routines; 0 starts them before the first frame.</param>
    /// <param name="Bodies">Routines started in this order; the first one's handle goes to <see cref="Ctx.handle"/>.</param>
    /// <param name="At">Runs in an Update before the routine phase of every frame.</param>
    public sealed record Case(string Expected, int Start, Func<Ctx, IEnumerator>[] Bodies,
        Action<Ctx>? Setup = null, Action<Ctx, int>? At = null, int Frames = 6);

    /// <summary>
    /// Marks count + 1 times: once in the step that runs on start, then once in each of the next
    /// count frames, ending in the last of them.
    /// </summary>
    private static IEnumerator Ticks(string label, int count)
    {
        Mark(label);
        for (int i = 0; i < count; i++)
        {
            yield return null;
            Mark(label);
        }
    }

    /// <summary>
    /// Never ends by itself, so its marks stop only through a stop or because no more frames are
    /// stepped.
    /// </summary>
    private static IEnumerator Forever(string first, string tick)
    {
        Mark(first);
        while (true)
        {
            yield return null;
            Mark(tick);
        }
    }

    /// <summary>
    /// A lone null argument would bind to the array itself and not to one null step, so a body that
    /// waits a frame needs another step beside the null.
    /// </summary>
    private static IEnumerator Seq(params object?[] steps)
    {
        // Each string is a mark, a Later is called and its result yielded, anything else is yielded as it is.
        foreach (var s in steps)
        {
            // Null matches neither pattern and reaches the last branch, where it is yielded as a
            // one-frame wait. A nested Seq takes the same branch.
            if (s is string label) Mark(label);
            else if (s is Later later) yield return later.Make();
            else yield return s;
        }
    }

    /// <summary>
    /// Frames last 0.25 s. In "seconds are scaled seconds" 0.5 s takes two frames, so b runs at 2;
    /// 0.6 s needs three (0.75 s), so c runs at 5. In the thaw case the scale changes in frame 4's
    /// Update, too late for that frame to count, and frames 5 and 6 supply the 0.5 s.
    /// </summary>
    private static readonly Dictionary<string, Case> cases = new()
    {
        ["null waits one frame each"] = new("a@0s b@1f c@2f", 0, [_ => Seq("a", null, "b", null, "c")]),
        ["started in Update resumes next frame, not in the same routine phase"] =
            new("a@2u b@3f c@4f", 2, [_ => Seq("a", null, "b", null, "c")]),
        ["seconds are scaled seconds"] =
            new("a@0s b@2f c@5f", 0, [_ => Seq("a", new WaitForSeconds(0.5f), "b", new WaitForSeconds(0.6f), "c")]),
        ["zero seconds waits for the next frame"] = new("a@0s b@1f", 0, [_ => Seq("a", new WaitForSeconds(0f), "b")]),
        ["seconds never run out while time is frozen"] =
            new("a@0s", 0, [_ => Seq("a", new WaitForSeconds(0.5f), "b")], Setup: _ => Time.timeScale = 0f, Frames: 30),
        ["frozen seconds count again once thawed"] =
            new("a@0s b@6f", 0, [_ => Seq("a", new WaitForSeconds(0.5f), "b")],
                Setup: _ => Time.timeScale = 0f, At: (_, f) => { if (f == 4) Time.timeScale = 1f; }, Frames: 8),
        ["a time scale above one shortens scaled waits"] =
            new("a@0s b@2f", 0, [_ => Seq("a", new WaitForSeconds(1f), "b")], Setup: _ => Time.timeScale = 2f),
        ["realtime seconds ignore a frozen clock"] =
            new("a@0s b@2f", 0, [_ => Seq("a", new WaitForSecondsRealtime(0.5f), "b")], Setup: _ => Time.timeScale = 0f),
        ["end of frame resumes after drawing in the same frame"] =
            new("a@1u b@1e", 1, [_ => Seq("a", WaitForEndOfFrame.Instance, "b")]),
        ["two end-of-frame waits in a row take two frames"] =
            new("a@1u b@1e c@2e", 1, [_ => Seq("a", WaitForEndOfFrame.Instance, "b", WaitForEndOfFrame.Instance, "c")]),
        ["end of frame then null resumes in the next routine phase"] =
            new("a@1u b@1e c@2f", 1, [_ => Seq("a", WaitForEndOfFrame.Instance, "b", null, "c")]),
        ["nested enumerator runs inline and the parent goes on when it ends"] =
            new("a@0s i@0s j@1f b@1f", 0, [_ => Seq("a", Seq("i", null, "j"), "b")]),
        ["yielded routine is waited for and the waiter goes on in the same phase"] =
            new("a@0s i@0s j@2f b@2f c@3f", 0, [c => Seq("a", new Later(() => c.host.StartRoutine(Seq("i", null, null, "j"))), "b", null, "c")]),
        ["yielding a routine that already ended goes straight on"] =
            new("a@0s i@0s b@0s", 0, [c => Seq("a", new Later(() => c.host.StartRoutine(Seq("i"))), "b")]),
        ["waiter of a stopped routine is released at the next routine phase"] =
            new("a@0s i@0s t@1f b@2f", 0, [c => Seq("a", new Later(() => c.inner = c.other.StartRoutine(Forever("i", "t"))), "b")],
                At: (c, f) => { if (f == 2) c.other.StopRoutine(c.inner); }),
        ["resume order is start order, across moves between waits"] =
            new("x@1u y@1u x@1e x@2f y@2f y@3f", 1,
                [_ => Seq("x", WaitForEndOfFrame.Instance, "x", null, "x"), _ => Seq("y", null, "y", null, "y")]),
        ["routine started in the routine phase waits for the next one"] =
            new("a@0s b@1f c@1f d@2f", 0, [c => Seq("a", null, "b", new Later(() => c.host.StartRoutine(Seq("c", null, "d"))))]),
        ["routine started at end of frame waiting for end of frame takes the next one"] =
            new("a@1e b@1e c@2e", 1, [c => Seq(WaitForEndOfFrame.Instance, "a", new Later(() => c.host.StartRoutine(Seq("b", WaitForEndOfFrame.Instance, "c"))))]),
        ["stop by handle from Update: that frame's step does not run"] =
            new("a@0s t@1f t@2f", 0, [_ => Forever("a", "t")], At: (c, f) => { if (f == 3) c.host.StopRoutine(c.handle); }),
        ["stopping a host stops all its routines and no others"] =
            new("x@0s y@0s z@0s x@1f y@1f z@1f z@2f z@3f", 0,
                [_ => Forever("x", "x"), _ => Forever("y", "y"), c => Seq(new Later(() => c.other.StartRoutine(Forever("z", "z"))))],
                At: (c, f) => { if (f == 2) c.host.StopAllRoutines(); }, Frames: 3),
        // A routine that stops itself finishes the step it is in, up to its next yield, and never resumes.
        ["self stop by handle finishes the step and never resumes"] =
            new("a@0s t@1f t@2f rest@2f", 0, [c => SelfStop(c, 2)]),
        // Ending a nested enumerator is not a yield: the parent still runs to its own next yield.
        ["self stop inside the first step, before the handle exists"] =
            new("a@0s rest@0s", 0, [c => Seq("a", Do(c.host.StopAllRoutines), "rest", null, "never")]),
        ["deactivating the host's parent stops its routines for good"] =
            new("a@0s t@1f", 0, [_ => Forever("a", "t")],
                At: (c, f) => { if (f == 2) c.holder.SetActive(false); if (f == 3) c.holder.SetActive(true); }),
        ["host deactivated from inside the first step"] =
            new("a@0s rest@0s", 0, [c => Seq("a", Do(() => c.holder.SetActive(false)), "rest", null, "never")]),
        ["starting on an inactive host does nothing"] =
            new("", 0, [_ => Seq("a", null, "b")], Setup: c => c.holder.SetActive(false)),
    };

    // Runs an action as a step of a routine without yielding anything for it.
    private static IEnumerator Do(Action action)
    {
        // As this is an iterator, the action does not run when Do is called but when the routine
        // first advances it. The yield break is what makes the method an iterator.
        action();
        yield break;
    }

    /// <summary>
    /// Stops itself in the given frame, by which time handle has been set. With frame 2 it marks t
    /// at 1 and 2, then rest at 2, and the next yield is its last.
    /// </summary>
    private static IEnumerator SelfStop(Ctx c, int frame)
    {
        Mark("a");
        while (true)
        {
            yield return null;
            Mark("t");
            if (Time.frameCount == frame)
            {
                c.host.StopRoutine(c.handle);
                Mark("rest");
            }
        }
    }

    /// <summary>
    /// Only the name passes through xUnit, since a Case holds delegates that it cannot serialise;
    /// the test looks the case up again by its key.
    /// </summary>
    public static TheoryData<string> Names => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Routine_steps_run_where_expected(string name)
    {
        var k = cases[name];
        marks.Clear();
        phase = 's';

        var ctx = new Ctx();
        // The component order fixes the Update order: first, then the driver, then last.
        new GameObject("first").AddComponent<FirstInFrame>();
        var driverGo = new GameObject("driver");
        ctx.holder = new GameObject("holder");
        ctx.host = new GameObject("host", ctx.holder.transform).AddComponent<RoutineHost>();
        ctx.other = new GameObject("other").AddComponent<RoutineHost>();
        var driver = driverGo.AddComponent<Driver>();
        new GameObject("last").AddComponent<LastInFrame>();
        EngineLoop.Renderer = new Drawer();
        EngineLoop.PollInput = () => phase = 'i';
        // Runs before any body starts, so a frozen clock or an inactive holder is already in place
        // for the first step.
        k.Setup?.Invoke(ctx);

        void StartAll()
        {
            for (int i = 0; i < k.Bodies.Length; i++)
            {
                // The first step runs inside StartRoutine, before the handle is stored.
                var r = ctx.host.StartRoutine(k.Bodies[i](ctx));
                if (i == 0) ctx.handle = r;
            }
        }

        driver.ctx = ctx;
        driver.at = (c, f) =>
        {
            // Starting comes before At, so in the start frame At already sees the routines and the
            // handle.
            if (f == k.Start) StartAll();
            k.At?.Invoke(c, f);
        };
        // The driver's first call is in frame 1, so a start at 0 has to be made here, while the
        // phase is still 's'.
        if (k.Start == 0) StartAll();

        var host = new HeadlessHost(0.25f);
        host.Step(k.Frames);

        // An exact match of the whole string also fails on extra, missing or swapped marks. No
        // marks at all give "", as the inactive host case expects.
        Assert.Equal(k.Expected, string.Join(" ", marks));
    }

    [Fact]
    public void Handle_reports_running_until_the_routine_ends_or_stops()
    {
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var finishing = host.StartRoutine(Seq(null, null));
        var stopped = host.StartRoutine(Forever("a", "b"));
        Assert.NotNull(finishing);
        Assert.True(finishing.IsRunning && stopped!.IsRunning);
        Assert.Equal(2, Routines.Count);

        host.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);
        Assert.Equal(1, Routines.Count);

        // The first frame moves the routine from its first null to its second, and the second
        // frame runs it to its end.
        new HeadlessHost().Step(2);
        Assert.False(finishing.IsRunning);
        Assert.Equal(0, Routines.Count);

        host.gameObject.SetActive(false);
        Assert.Null(host.StartRoutine(Seq("never")));
    }

    private sealed class Boom : Exception { }

    /// <summary>
    /// The exception leaves Step in frame 1, when the nested enumerator is advanced. By then the
    /// routine must already be ended, and the one started after it must live on.
    /// </summary>
    [Fact]
    public void A_routine_that_throws_is_ended_and_the_error_reaches_the_frame()
    {
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var bad = host.StartRoutine(Seq(null, Do(() => throw new Boom()), null));
        var good = host.StartRoutine(Ticks("g", 5));

        var loop = new HeadlessHost();
        Assert.Throws<Boom>(() => loop.Step());
        Assert.False(bad!.IsRunning);
        // The next frames go on normally for the others.
        marks.Clear();
        // Five ticks are enough for good to be still running here, whether or not it got its step
        // in the frame that threw.
        loop.Step(2);
        Assert.True(good!.IsRunning);
        Assert.Equal(2, marks.Count);
    }

    /// <summary>
    /// The caller may own one handle and pass it to each start, which returns that same object. It
    /// can be used again once its routine has ended.
    /// </summary>
    [Fact]
    public void An_idle_handle_is_not_running_and_the_first_reusing_start_takes_it()
    {
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var idle = Routine.Idle();
        Assert.False(idle.IsRunning);
        host.StopRoutine(idle); // nothing to stop

        var started = host.StartRoutine(Ticks("a", 2), idle);
        Assert.Same(idle, started);
        Assert.True(idle.IsRunning);
        // Ticks("a", 2) ends in the second frame, so the third is to spare.
        new HeadlessHost().Step(3);
        Assert.False(idle.IsRunning);
        Assert.Same(idle, host.StartRoutine(Ticks("b", 1), idle));
    }
}
