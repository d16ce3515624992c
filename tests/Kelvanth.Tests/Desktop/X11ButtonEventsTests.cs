using System.Numerics;
using Kelvanth.Desktop.Window;
using Kelvanth.Tests.Engine;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Desktop;

/// <summary>The window's reader of the X server's button events, against the real server under the tests.</summary>
public sealed class X11ButtonEventsTests : EngineTest
{
    private readonly ITestOutputHelper output;

    public X11ButtonEventsTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Polls the reader each frame until the presses counted per button reach the expected, then a few frames more.</summary>
    private static (int left, int right) Count(WindowMouse mouse, int left, int right, bool onWindow = true)
    {
        // The pointer is where the server has it; the window here is the whole screen.
        var layout = ScreenLayout.Fit(1 << 14, 1 << 14, 640, 360);
        var report = new MouseReport(Vector2.Zero, new Vector2(1 << 14, 1 << 14), onWindow, false, false, false, false, 0f);
        int l = 0, r = 0, quiet = 0;
        for (int f = 0; f < 400 && quiet < 10; f++)
        {
            mouse.Feed(layout, report);
            EngineLoop.Frame(1f / 60f);
            if (Input.GetMouseButtonDown(0)) l++;
            if (Input.GetMouseButtonDown(1)) r++;
            quiet = l >= left && r >= right ? quiet + 1 : 0;
            Thread.Sleep(2);
        }
        return (l, r);
    }

    [Fact]
    public void Clicks_inside_one_poll_come_out_one_by_one_and_follow_the_players_button_map()
    {
        if (DesktopProgram.SkipWithoutDisplay(output)) return;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no X display");
            return;
        }
        using var fake = FakeMouse.TryOpen();
        Assert.True(fake != null, "no XTest on this display (libXtst.so.6)");
        var reader = X11ButtonEvents.TryOpen();
        Assert.True(reader != null, "no X Input 2 on this display (libXi.so.6)");
        using var mouse = new WindowMouse(reader, () => Vector2.Zero);
        var buttons = mouse.Buttons;

        // Two left clicks and a right one, each press and release in one write.
        fake!.Clicks(1, 2);
        fake.Clicks(3, 1);
        Assert.Equal((2, 1), Count(mouse, 2, 1));
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButton(1));

        // With the pointer on another window nothing is ours.
        fake.Clicks(1, 1);
        Assert.Equal((0, 0), Count(mouse, 0, 0, onWindow: false));

        // A left-handed mouse: the button under the index finger is the right one's number, and the other way round.
        var map = fake.SwapButtons(1, 3);
        try
        {
            fake.Clicks(3, 1);
            Assert.Equal((1, 0), Count(mouse, 1, 0));
        }
        finally
        {
            fake.SetButtonMap(map);
        }
        Assert.True(buttons.UsesPlatform);
    }
}
