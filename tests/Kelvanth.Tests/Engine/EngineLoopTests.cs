/*
 * Tests the engine's frame loop: the order of its phases, clamping and scaling of time, latching
 * of input, stepping until a condition holds, and resetting. Time, Input, EngineLoop and the scene
 * are static, so a test sets them up, runs frames through EngineLoop.Frame or a HeadlessHost, then
 * reads the same statics back. Input set between frames takes effect only when the next frame
 * starts, which is why each check follows a step. Small behaviours, routines and a renderer write
 * to one shared log to show what ran and when.
 */
using System.Collections;
using System.Numerics;

namespace Kelvanth.Tests.Engine;

public sealed class EngineLoopTests : EngineTest
{
    /// <summary>
    /// Static because the nested classes and the static Waiter write to it without a reference to
    /// the test; a test that compares it has to clear it first.
    /// </summary>
    private static readonly List<string> log = new();

    private sealed class Stepper : Behaviour
    {
        protected internal override void Start() => log.Add("Start");
        protected internal override void Update() => log.Add("Update");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
    }

    private sealed class Drawer : IFrameRenderer
    {
        public void DrawWorld() => log.Add("DrawWorld");
        public void ApplyScreenFilter() => log.Add("ScreenFilter");
        public void DrawInterface() => log.Add("DrawInterface");
    }

    /// <summary>
    /// Yields before it logs, so starting it adds nothing and each resume adds one entry. It never
    /// ends, and it hands back the same wait object each time.
    /// </summary>
    private static IEnumerator Waiter(string name, object? wait)
    {
        while (true)
        {
            yield return wait;
            log.Add(name);
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_fixed_order()
    {
        log.Clear();
        var s = new GameObject("s").AddComponent<Stepper>();
        // Started first so its place in the log cannot come from start order.
        s.StartRoutine(Waiter("EndOfFrameRoutine", WaitForEndOfFrame.Instance));
        // A wait of zero seconds is due again in each frame, so it appears in both, ahead of the
        // routine that yields null.
        s.StartRoutine(Waiter("SecondsRoutine", new WaitForSeconds(0f)));
        s.StartRoutine(Waiter("FrameRoutine", null));
        EngineLoop.Renderer = new Drawer();
        EngineLoop.PollInput = () => log.Add("Input");

        new HeadlessHost().Step(2);

        string[] frame =
        [
            "Input", "Update", "SecondsRoutine", "FrameRoutine", "LateUpdate",
            "DrawWorld", "ScreenFilter", "DrawInterface", "EndOfFrameRoutine",
        ];
        // Start runs once, between the first frame's input and its Update. The slice drops
        // "Input", already listed here, so the two frames give 10 and 9 entries.
        var expected = new List<string> { "Input", "Start" };
        expected.AddRange(frame[1..]);
        expected.AddRange(frame);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Scaling comes after the clamp: 5 seconds becomes 1/3, and at scale 3 the scaled delta is 1.
    /// Negative and NaN deltas count as zero, while a negative or NaN scale stops only the scaled
    /// clock.
    /// </summary>
    [Theory]
    // real delta, time scale, expected scaled delta, expected real delta
    [InlineData(0.1f, 1f, 0.1f, 0.1f)]
    [InlineData(1.0f, 1f, 1f / 3f, 1f / 3f)] // a stall counts as a third of a second at most
    [InlineData(0.1f, 0f, 0f, 0.1f)]
    [InlineData(0.1f, 2.5f, 0.25f, 0.1f)]
    [InlineData(5.0f, 3f, 1f, 1f / 3f)] // clamped before scaling
    [InlineData(-0.5f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(0.1f, -1f, 0f, 0.1f)] // a negative scale is a frozen clock
    [InlineData(0.1f, float.NaN, 0f, 0.1f)]
    public void Frame_time_is_clamped_and_scaled(float realDelta, float scale, float delta, float unscaled)
    {
        Time.timeScale = scale;
        EngineLoop.Frame(realDelta);
        // The second equal frame shows that the totals add up, while the deltas still describe a
        // single frame.
        EngineLoop.Frame(realDelta);

        Assert.Equal(delta, Time.deltaTime, 5);
        Assert.Equal(unscaled, Time.unscaledDeltaTime, 5);
        Assert.Equal(2 * delta, Time.time, 5);
        Assert.Equal(2 * unscaled, Time.unscaledTime, 5);
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void Pointer_state_is_latched_once_per_frame()
    {
        var seen = new List<string>();
        var host = new HeadlessHost();
        void Frame(bool down, float x)
        {
            Input.SetPointer(new Vector2(x, 0), down);
            host.Step();
            // Writes position, then D for pressed, H for held and U for released, then the touch
            // count: "2:DH1" is the first frame of a press at x 2.
            seen.Add($"{Input.mousePosition.X}:{(Input.GetMouseButtonDown(0) ? "D" : "")}{(Input.GetMouseButton(0) ? "H" : "")}{(Input.GetMouseButtonUp(0) ? "U" : "")}{Input.touchCount}");
        }

        Frame(false, 1);
        Frame(true, 2);
        Frame(true, 3);
        Frame(false, 4);
        Frame(false, 5);
        // A change between frames is not seen until the next frame begins.
        Input.SetPointer(new Vector2(9, 0), true);
        seen.Add($"{Input.mousePosition.X}:{(Input.GetMouseButton(0) ? "H" : "")}");

        // The release frame still counts one touch, hence "4:U1". The last entry was read without
        // a step, so it keeps position 5 and shows no hold although the pointer was already set to
        // 9 and down.
        Assert.Equal(["1:0", "2:DH1", "3:H1", "4:U1", "5:0", "5:"], seen);
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_one_frame_down_then_up()
    {
        var host = new HeadlessHost();
        host.Step();
        // Pressed and released again before the window read the button: it is not held, but a press happened.
        Input.SetPointer(new Vector2(5, 5), down: false, pressed: true);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        // This report carries no new press, so the frame after the click must show the release.
        Input.SetPointer(new Vector2(5, 5), down: false);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step();
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void The_right_button_and_the_wheel_are_read_once_per_frame_and_are_no_touch()
    {
        var host = new HeadlessHost();
        host.Step();
        Input.SetSecondaryButton(false, pressed: true); // a right click shorter than a frame
        Input.AddScroll(1f);
        Input.AddScroll(1f);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(1));
        // Both scroll amounts were added before the step, so one frame sees their sum; the next
        // frame starts again from zero.
        Assert.Equal(2f, Input.mouseScrollDelta);
        // Only the left button stands for a touch; the right one leaves the count at zero even in
        // the frame it goes down.
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetMouseButton(0));
        host.Step();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.Equal(0f, Input.mouseScrollDelta);
        host.Step();
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void StepUntil_stops_when_the_condition_holds_or_at_the_limit()
    {
        var host = new HeadlessHost();
        Assert.True(host.StepUntil(() => Time.frameCount >= 5, 100));
        Assert.Equal(5, Time.frameCount);
        // A condition that never holds uses up the whole limit: 10 more frames on top of 5 makes
        // 15.
        Assert.False(host.StepUntil(() => false, 10));
        Assert.Equal(15, Time.frameCount);
    }

    private sealed class Resetter : Behaviour
    {
        public int lates;
        /// <summary>
        /// Resets the scene from inside the update phase, so the object's own LateUpdate is still
        /// ahead in the same frame.
        /// </summary>
        protected internal override void Update() => Scene.Reset();
        protected internal override void LateUpdate() => lates++;
    }

    [Fact]
    public void A_scene_reset_during_Update_is_honoured_by_the_rest_of_the_frame()
    {
        var r = new GameObject("r").AddComponent<Resetter>();
        new HeadlessHost().Step(2);
        // The test's reference outlives the reset, so the counter can still be read. Anything
        // above zero would mean the loop went on calling an object no longer in the scene.
        Assert.Equal(0, r.lates);
    }

    [Fact]
    public void ResetAll_forgets_every_piece_of_engine_state()
    {
        var host = new GameObject("h").AddComponent<RoutineHost>();
        bool resumed = false;
        IEnumerator Body()
        {
            yield return null;
            resumed = true;
        }
        host.StartRoutine(Body());
        // This routine never finishes by itself, so it is still registered when the reset comes
        // and the count of zero means something.
        host.StartRoutine(Waiter("eof", WaitForEndOfFrame.Instance));
        // Values here and below differ from the defaults checked later, such as scale 4 against 1
        // and rate 30 against 60, so a setting the reset missed would show.
        Time.timeScale = 4f;
        Time.targetFrameRate = 30;
        Input.SetPointer(new Vector2(3, 4), true);
        // Runs one frame so the clock, frame count and latched pointer are no longer at their
        // starting values.
        EngineLoop.Frame(0.1f);
        var clip = new AudioClip("c", new float[44100]);
        var source = new GameObject("a").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        AudioSystem.Backend = new RecordingBackend();
        Camera.main = new GameObject("cam").AddComponent<Camera>();
        ScreenFilter.material = new Material("filter");
        Material.SetGlobalFloat("_Wave", 2f);
        EngineLoop.Renderer = new Drawer();
        EngineLoop.PollInput = () => { };
        resumed = false;

        EngineLoop.ResetAll();

        Assert.Equal(0, Routines.Count);
        Assert.Empty(Scene.Current.RootObjects);
        Assert.Equal((0, 0f, 0f, 0f, 1f, 60), (Time.frameCount, Time.time, Time.unscaledTime, Time.deltaTime, Time.timeScale, Time.targetFrameRate));
        Assert.Equal(Vector2.Zero, Input.mousePosition);
        Assert.False(Input.GetMouseButton(0));
        Assert.Empty(AudioSystem.Playing);
        Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);
        Assert.Null(Camera.main);
        Assert.Null(ScreenFilter.material);
        Assert.Equal(0f, Material.GetGlobalFloat("_Wave"));
        Assert.Null(EngineLoop.Renderer);
        Assert.Null(EngineLoop.PollInput);

        // Nothing from before comes back to life.
        new HeadlessHost().Step(3);
        Assert.False(resumed);
        // The pointer was held down before the reset; stepping again proves that no pending press
        // is latched afterwards.
        Assert.False(Input.GetMouseButton(0));
    }
}

/// <summary>Records what the engine asks of the sound output.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Holds entries such as "Play " plus the source's name in the order the calls arrive, so a
    /// test can compare the whole sequence.
    /// </summary>
    public readonly List<string> calls = new();
    public void Play(AudioSource source) => calls.Add("Play " + source.name);
    public void Stop(AudioSource source) => calls.Add("Stop " + source.name);
    /// <summary>
    /// Leaves no entry, so the list holds just the plays and stops however many updates run.
    /// </summary>
    public void Update(IReadOnlyList<AudioSource> playing) { }
}
