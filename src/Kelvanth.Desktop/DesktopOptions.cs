namespace Kelvanth.Desktop;

/// <summary>Command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Run this many frames, then leave through the normal quit path.</summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ContentDir { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Go straight to this island's fight ("Jungle:0"), for viewing a battle.</summary>
    public string? Island { get; private set; }
    /// <summary>Draw every generated picture into this PNG and exit, without a window.</summary>
    public string? ContactSheetPath { get; private set; }
    /// <summary>Write one generated clip (by asset name) to a WAV file and exit, without a window.</summary>
    public (string clip, string path)? Wav { get; private set; }
    /// <summary>Run the balance simulation with this many seeds per encounter and print the report, without a window.</summary>
    public int? BalanceSeeds { get; private set; }
    /// <summary>With --balance: only these islands or island:encounter pairs (comma list).</summary>
    public string? BalanceOnly { get; private set; }
    /// <summary>A small built-in scene instead of the game, for checking the renderer.</summary>
    public bool Demo { get; private set; }
    /// <summary>The built-in scene with a panel of widgets over it, for checking the interface drawing.</summary>
    public bool UiDemo { get; private set; }
    /// <summary>Measure the frame rate of the full-island fight beside reference loops for this many seconds each, print, exit.</summary>
    public double? MeasureFpsSeconds { get; private set; }
    /// <summary>Open an empty window, draw one frame and report when; the reference of the start-up figures.</summary>
    public bool EmptyWindow { get; private set; }
    /// <summary>Step time by exactly one frame of the target rate each frame, so screenshots repeat run after run.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>Size of the window at start, in pixels (default 1280 × 720).</summary>
    public int WindowWidth { get; private set; } = DesktopHost.DefaultWidth;
    public int WindowHeight { get; private set; } = DesktopHost.DefaultHeight;
    /// <summary>Test tool: throw from inside the game's frame N (1 is the start-up step), to check the crash screen.</summary>
    public int? CrashAtFrame { get; private set; }
    /// <summary>Test tool: compare every world picture drawn in part with the same picture drawn whole, and report.</summary>
    public bool CheckRedraw { get; private set; }
    /// <summary>Test tool: draw this many random world pictures on the CPU and on the GPU, compare, report, exit.</summary>
    public int? CheckCompositor { get; private set; }
    /// <summary>Test tool: open the crew overview at this frame.</summary>
    public int? OverviewAtFrame { get; private set; }
    /// <summary>Test tool: at this frame, resize the window to <see cref="ResizeWidth"/> × <see cref="ResizeHeight"/>.</summary>
    public int? ResizeAtFrame { get; private set; }
    public int ResizeWidth { get; private set; }
    public int ResizeHeight { get; private set; }
    /// <summary>Measurement option: append resident memory and the managed heap to this file once a minute.</summary>
    public string? MemoryLogPath { get; private set; }

    public const string Usage =
        "usage: Kelvanth.Desktop [options]\n" +
        "  --data-dir DIR      folder of the save store (default: the platform's data folder)\n" +
        "  --seed N            seed of the random source (default: from the clock)\n" +
        "  --frames N          run N frames, then quit as if the window was closed\n" +
        "  --screenshot FILE   save the last drawn frame as a PNG at FILE\n" +
        "  --content DIR       folder of the authored content (default: content beside the program)\n" +
        "  --window WxH        open the window at W by H pixels (default 1280x720)\n" +
        "  --island KIND:N     start straight on encounter N of map KIND (e.g. Jungle:0)\n" +
        "  --contact-sheet F   draw every generated picture into the PNG F and exit\n" +
        "  --wav NAME F        write the generated clip NAME (e.g. Sound_Click_0) to the WAV F and exit\n" +
        "  --balance N         simulate N seeded battles per encounter, print win rates against the curve, exit\n" +
        "  --balance-only L    with --balance: only the islands or encounters of the comma list L (e.g. Boat:14,Hell)\n" +
        "  --demo              draw a small built-in test scene instead of the game\n" +
        "  --ui-demo           the test scene with a panel of widgets on top\n" +
        "  --fixed-step        advance time by exactly one frame of the target rate per frame (repeatable screenshots)\n" +
        "  --measure-fps S     time the full-island fight beside an empty and an upscale-only loop, S seconds each\n" +
        "  --empty-window      open an empty window, report its first frame and exit (start-up reference)\n" +
        "  --help              show this text\n" +
        "test tools:\n" +
        "  --crash-at-frame N  throw an error inside the game's frame N (1 is the start-up step) to check the crash screen\n" +
        "  --check-redraw      compare each world picture redrawn in part or on the CPU with a whole redraw, report at exit\n" +
        "  --check-compositor N  draw N random world pictures on the CPU and the GPU, compare them, report, exit\n" +
        "  --overview-at N     open the crew overview at frame N\n" +
        "  --resize-at N:WxH   resize the window to W by H pixels at frame N\n" +
        "  --memory-log FILE   append resident memory and the managed heap to FILE once a minute";

    /// <summary>The same options with another store folder.</summary>
    public DesktopOptions WithDataDir(string dir)
    {
        var copy = (DesktopOptions)MemberwiseClone();
        copy.DataDir = dir;
        return copy;
    }

    /// <summary>Parses the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--ui-demo":
                    o.UiDemo = true;
                    break;
                case "--fixed-step":
                    o.FixedStep = true;
                    break;
                case "--check-redraw":
                    o.CheckRedraw = true;
                    break;
                case "--check-compositor":
                    if (!TakeValue(args, ref i, out var countText, ref error)) return null;
                    if (!int.TryParse(countText, out int count) || count < 1)
                    {
                        error = $"--check-compositor needs a positive number of pictures, got \"{countText}\"";
                        return null;
                    }
                    o.CheckCompositor = count;
                    break;
                case "--overview-at":
                    if (!TakeValue(args, ref i, out var overviewText, ref error)) return null;
                    if (!int.TryParse(overviewText, out int overviewAt) || overviewAt < 1)
                    {
                        error = $"--overview-at needs a frame number from 1, got \"{overviewText}\"";
                        return null;
                    }
                    o.OverviewAtFrame = overviewAt;
                    break;
                case "--resize-at":
                    if (!TakeValue(args, ref i, out var resizeText, ref error)) return null;
                    int colon = resizeText.IndexOf(':');
                    if (colon < 1 || !int.TryParse(resizeText.AsSpan(0, colon), out int at) || at < 1
                        || !TryParseSize(resizeText[(colon + 1)..], out int rw, out int rh))
                    {
                        error = $"--resize-at needs FRAME:WIDTHxHEIGHT, got \"{resizeText}\"";
                        return null;
                    }
                    o.ResizeAtFrame = at;
                    o.ResizeWidth = rw;
                    o.ResizeHeight = rh;
                    break;
                case "--empty-window":
                    o.EmptyWindow = true;
                    break;
                case "--measure-fps":
                    if (!TakeValue(args, ref i, out var secondsText, ref error)) return null;
                    if (!double.TryParse(secondsText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0))
                    {
                        error = $"--measure-fps needs a positive number of seconds, got \"{secondsText}\"";
                        return null;
                    }
                    o.MeasureFpsSeconds = seconds;
                    break;
                case "--memory-log":
                    if (!TakeValue(args, ref i, out var logPath, ref error)) return null;
                    o.MemoryLogPath = logPath;
                    break;
                case "--data-dir":
                case "--content":
                case "--screenshot":
                case "--contact-sheet":
                    if (!TakeValue(args, ref i, out var text, ref error)) return null;
                    if (a == "--data-dir") o.DataDir = text;
                    else if (a == "--content") o.ContentDir = text;
                    else if (a == "--contact-sheet") o.ContactSheetPath = text;
                    else o.ScreenshotPath = text;
                    break;
                case "--island":
                    if (!TakeValue(args, ref i, out var island, ref error)) return null;
                    if (!BattleDriver.TryParseIsland(island, out _, out _))
                    {
                        error = $"--island needs KIND:N with a map kind and an encounter number, got \"{island}\"";
                        return null;
                    }
                    o.Island = island;
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, out var sizeText, ref error)) return null;
                    if (!TryParseSize(sizeText, out int ww, out int wh))
                    {
                        error = $"--window needs WIDTHxHEIGHT of at least {MinWindowWidth}x{MinWindowHeight}, got \"{sizeText}\"";
                        return null;
                    }
                    o.WindowWidth = ww;
                    o.WindowHeight = wh;
                    break;
                case "--balance":
                    if (!TakeValue(args, ref i, out var seedsText, ref error)) return null;
                    if (!int.TryParse(seedsText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seeds) || seeds < 1)
                    {
                        error = $"--balance needs a positive number of seeds, got \"{seedsText}\"";
                        return null;
                    }
                    o.BalanceSeeds = seeds;
                    break;
                case "--balance-only":
                    if (!TakeValue(args, ref i, out var onlyText, ref error)) return null;
                    o.BalanceOnly = onlyText;
                    break;
                case "--wav":
                    if (!TakeValue(args, ref i, out var clip, ref error)) return null;
                    if (!TakeValue(args, ref i, out var wavPath, ref error)) return null;
                    o.Wav = (clip, wavPath);
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, out var seedText, ref error)) return null;
                    if (!int.TryParse(seedText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, got \"{seedText}\"";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--crash-at-frame":
                    if (!TakeValue(args, ref i, out var crashText, ref error)) return null;
                    if (!int.TryParse(crashText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int crashAt) || crashAt < 1)
                    {
                        error = $"--crash-at-frame needs a positive whole number, got \"{crashText}\"";
                        return null;
                    }
                    o.CrashAtFrame = crashAt;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, out var framesText, ref error)) return null;
                    if (!int.TryParse(framesText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a positive whole number, got \"{framesText}\"";
                        return null;
                    }
                    o.Frames = frames;
                    break;
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        if (o.BalanceOnly != null && o.BalanceSeeds == null)
        {
            error = "--balance-only needs --balance N";
            return null;
        }
        if (o.BalanceOnly != null)
        {
            try { BalanceCheck.ParseOnly(o.BalanceOnly); }
            catch (ArgumentException e) { error = e.Message; return null; }
        }
        return o;
    }

    public const int MinWindowWidth = 320, MinWindowHeight = 180;

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.AsSpan().IndexOfAny('x', 'X');
        if (x <= 0) return false;
        var n = System.Globalization.NumberStyles.None;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return int.TryParse(text.AsSpan(0, x), n, inv, out width) && int.TryParse(text.AsSpan(x + 1), n, inv, out height)
            && width >= MinWindowWidth && height >= MinWindowHeight && width <= 16384 && height <= 16384;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, out string value, ref string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            error = $"{args[i]} needs a value";
            value = "";
            return false;
        }
        value = args[++i];
        return true;
    }
}
