using System.Numerics;
using Kelvanth.Desktop.Window;
using Kelvanth.Tests.Engine;

namespace Kelvanth.Tests.Desktop;

/// <summary>
/// The window's mouse path without a window: raylib's report of each poll and the platform's button events go
/// through <see cref="WindowMouse.Feed"/> and the letterbox into the engine's input, and reach a button of the
/// interface the way a player's click does.
/// </summary>
public sealed class WindowMouseTests : EngineTest
{
    public static TheoryData<int, int, Vector2, Vector2> Mappings => new()
    {
        // 1280×720: twice the picture, no bars.
        { 1280, 720, new(0, 0), new(0, 0) },
        { 1280, 720, new(1279, 719), new(639.5f, 359.5f) },
        { 1280, 720, new(301, 233), new(150.5f, 116.5f) },
        // 800×600: a quarter-step scale of 1.25 with bars of 75 pixels above and below.
        { 800, 600, new(0, 75), new(0, 0) },
        { 800, 600, new(800, 525), new(640, 360) },
        { 800, 600, new(150, 220), new(120, 116) },
        { 800, 600, new(150, 40), new(120, -28) },
        { 800, 600, new(400, 590), new(320, 412) },
        // 1920×1080: three times the picture.
        { 1920, 1080, new(0, 0), new(0, 0) },
        { 1920, 1080, new(1920, 1080), new(640, 360) },
        { 1920, 1080, new(363, 348), new(121, 116) },
        // 1000×600: 1.5, bars left and right (20) and a thin one above and below (30).
        { 1000, 600, new(20, 30), new(0, 0) },
        { 1000, 600, new(10, 300), new(-20f / 3f, 180) },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void The_letterbox_maps_window_pixels_to_the_picture(int w, int h, Vector2 window, Vector2 logical)
    {
        var layout = ScreenLayout.Fit(w, h, 640, 360);
        var p = layout.WindowToLogical(window);
        Assert.Equal(logical.X, p.X, 3);
        Assert.Equal(logical.Y, p.Y, 3);
        // The picture fits in the window, centred on whole pixels.
        Assert.True(layout.Width <= w && layout.Height <= h);
        Assert.Equal(MathF.Floor((w - layout.Width) / 2f), layout.OffsetX);
        Assert.Equal(MathF.Floor((h - layout.Height) / 2f), layout.OffsetY);
    }

    /// <summary>Button events given by the test, as the X server would give them, drained at the start of a poll.</summary>
    private sealed class ScriptedEvents : IButtonEventSource
    {
        public string next = "";
        public Vector2 at;

        public void Drain(IButtonSink sink)
        {
            foreach (char c in next)
            {
                if (c is 'v' or '^') sink.Button(0, c == 'v', at);
                else if (c is 'r' or 'R') sink.Button(1, c == 'r', at);
            }
            next = "";
        }
    }

    /// <summary>Where the window's inside sits on the screen in these tests.</summary>
    private static readonly Vector2 Origin = new(240, 60);

    // One poll per entry: the platform's events ('v' press, '^' release, 'r'/'R' right press and release) and what
    // raylib shows of the left button then ('.' up, 'p' pressed this frame, 'd' down). Where the pointer is: on
    // button a unless 'x' (on the window, away from the button) or 'o' (off the window, raylib knows it); 'q' is off
    // the window while raylib still has it on; 's' is on the button while raylib still has it away.
    public static TheoryData<string, string[], int> Polls => new()
    {
        { "a zero-length click raylib never sees", ["v^ ."], 1 },
        { "two zero-length clicks in one poll", ["v^v^ ."], 2 },
        { "a click held over several polls", ["v .", " p", " d", "^ d", " ."], 1 },
        // raylib reads its events a moment before ours are drained: it may show a press a poll after we had it.
        { "raylib sees the press a poll late, the release came with it", ["v .", "^ p", " ."], 1 },
        { "moved onto the button and clicked before raylib saw the move", ["sv^ ."], 1 },
        { "a press off the window, raylib sees nothing", ["ov^ .", "o .", "o .", "o ."], 0 },
        { "moved off the window and clicked before raylib saw it leave", ["qv^ .", "o .", "o ."], 0 },
        { "a press as the pointer comes onto the window, raylib shows it next", ["ov .", " p", "^ d", " ."], 1 },
        { "a zero-length click as the pointer comes on, raylib shows the press", ["ov^ .", " p", " ."], 1 },
        { "pressed on the button, released off the window", ["v p", "o^ ."], 0 },
        { "a click on the window away from the button", ["xv^ ."], 0 },
        { "a press only raylib shows (a touch screen's) after a platform click", ["v^ .", " .", " p", " d", " d", " ."], 2 },
        { "the right button is not the finger", ["rR .", "rR ."], 0 },
    };

    private static (WidgetTests.HitScene scene, Func<int> clicks) Scene()
    {
        var s = new WidgetTests.HitScene();
        int clicks = 0;
        s.a.onClick.AddListener(() => clicks++);
        return (s, () => clicks);
    }

    private static WindowMouse Mouse(IButtonEventSource? events) => new(events, () => Origin);

    /// <summary>Runs the polls through the window's mouse, on button a (picture 100,100 60×40).</summary>
    private static void Play(WindowMouse mouse, ScriptedEvents? events, int w, int h, string[] polls)
    {
        var layout = ScreenLayout.Fit(w, h, 640, 360);
        var size = new Vector2(w, h);
        // The middle of button a, in window pixels; off it, still on the picture; beside the window.
        var onA = new Vector2(layout.OffsetX + 130 * layout.Scale, layout.OffsetY + 120 * layout.Scale);
        var away = new Vector2(layout.OffsetX + 400 * layout.Scale, layout.OffsetY + 300 * layout.Scale);
        var off = new Vector2(-20, 10);
        foreach (var poll in polls)
        {
            var parts = poll.Split(' ');
            string platform = parts[0], seen = parts[1];
            var at = platform.Contains('x') ? away : platform.Contains('o') || platform.Contains('q') ? off : onA;
            var raylibAt = platform.Contains('s') ? away : platform.Contains('q') ? onA : at;
            bool onWindow = !platform.Contains('o');
            if (events != null)
            {
                events.next = platform;
                events.at = Origin + at;
            }
            bool pressed = seen == "p", down = seen is "p" or "d";
            var report = new MouseReport(raylibAt, size, onWindow, pressed, down, false, false, 0f);
            EngineLoop.PollInput = () => mouse.Feed(layout, report);
            EngineLoop.Frame(1f / 60f);
        }
        EngineLoop.PollInput = () => mouse.Feed(layout, new MouseReport(onA, size, true, false, false, false, false, 0f));
        for (int i = 0; i < 8; i++) EngineLoop.Frame(1f / 60f);
        EngineLoop.PollInput = null;
    }

    [Theory]
    [MemberData(nameof(Polls))]
    public void Each_click_the_platform_reports_reaches_the_button_once_at_every_window_size(string _, string[] polls, int expected)
    {
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            EngineLoop.ResetAll();
            var (_, clicks) = Scene();
            var events = new ScriptedEvents();
            var mouse = Mouse(events);
            Play(mouse, events, w, h, polls);
            Assert.True(expected == clicks(), $"{w}×{h}: {clicks()} clicks, not {expected}");
            Assert.False(Input.GetMouseButton(0), $"{w}×{h}: the button is left down");
            Assert.True(mouse.Buttons.UsesPlatform);
        }
    }

    [Fact]
    public void A_press_raylib_holds_but_the_platform_never_gave_is_let_go()
    {
        // Pressed by the platform's events, while raylib shows it up for good (another program took the press).
        var (_, clicks) = Scene();
        var events = new ScriptedEvents();
        var mouse = Mouse(events);
        Play(mouse, events, 1280, 720, ["v .", " .", " ."]);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Without_the_platforms_events_raylibs_view_is_read_as_before()
    {
        var (_, clicks) = Scene();
        var mouse = Mouse(null);
        Assert.False(mouse.Buttons.UsesPlatform);
        Play(mouse, null, 800, 600, ["x .", " p", " d", " .", " p", " ."]);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Platform_events_that_never_come_give_way_to_raylib_at_the_first_press()
    {
        var (_, clicks) = Scene();
        var events = new ScriptedEvents();
        var mouse = Mouse(events);
        Play(mouse, events, 1280, 720, [" .", " p", " d", " .", " p", " ."]);
        Assert.False(mouse.Buttons.UsesPlatform);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Polling_the_mouse_allocates_nothing()
    {
        var (_, clicks) = Scene();
        var events = new ScriptedEvents { at = Origin + new Vector2(150, 220) };
        var mouse = Mouse(events);
        var layout = ScreenLayout.Fit(800, 600, 640, 360);
        var report = new MouseReport(new Vector2(150, 220), new Vector2(800, 600), true, false, false, false, false, 0f);
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 4 == 0) events.next = "v^";
                mouse.Feed(layout, report);
                EngineLoop.Frame(1f / 60f);
            }
        }
        Run(64);
        int warm = clicks();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, clicks() - warm);
    }
}
