using System.Numerics;
using System.Text.Json;

namespace Kelvanth.Game.Art;

/// <summary>Every authoring mistake found in the unit and card recipes, listed together.</summary>
public sealed class FigureRecipeException : Exception
{
    public IReadOnlyList<string> Problems { get; }

    public FigureRecipeException(IReadOnlyList<string> problems)
        : base($"Figure recipes have {problems.Count} problem(s):" + Environment.NewLine + "  "
               + string.Join(Environment.NewLine + "  ", problems))
    {
        Problems = problems;
    }
}

/// <summary>A picture ready to render: the asset name, its canvas and pivot, and the drawing.</summary>
internal sealed class FigureJob
{
    public FigureJob(string name, int width, int height, Vector2 pivot, Action<PixelCanvas> draw)
    {
        Name = name; Width = width; Height = height; Pivot = pivot; Draw = draw;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 Pivot { get; }
    public Action<PixelCanvas> Draw { get; }

    public PixelCanvas Render()
    {
        var c = new PixelCanvas(Width, Height);
        Draw(c);
        return c;
    }
}

/// <summary>
/// Unit figures (content/art/units.json) and item cards (content/art/cards.json), drawn from parameters
/// with the shared palette (content/art/palette.json) and registered as sprites.
/// </summary>
public static class FigureLibrary
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Loads, validates (one exception listing every problem), renders and registers every unit,
    /// card, card frame, level badge and the shadow.</summary>
    public static void Build(string contentDir, AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var jobs = Load(contentDir);
        var sprites = new Sprite[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var job = jobs[i];
            var canvas = job.Render();
            var tex = new Texture2D(job.Width, job.Height, canvas.Rgba, job.Name);
            sprites[i] = Sprite.Whole(job.Name, tex, job.Pivot);
        });
        foreach (var s in sprites) assets.Add(s);
    }

    /// <summary>Reads the three recipe files of a content folder and returns every picture to draw.</summary>
    internal static IReadOnlyList<FigureJob> Load(string contentDir)
    {
        string art = Path.Combine(contentDir, "art");
        return Parse(
            File.ReadAllText(Path.Combine(art, "palette.json")),
            File.ReadAllText(Path.Combine(art, "units.json")),
            File.ReadAllText(Path.Combine(art, "cards.json")));
    }

    /// <summary>Validates the recipe texts together; throws <see cref="FigureRecipeException"/> with every problem.</summary>
    internal static IReadOnlyList<FigureJob> Parse(string paletteJson, string unitsJson, string cardsJson)
    {
        var problems = new List<string>();
        var jobs = new List<FigureJob>();
        using (var paletteDoc = ParseJson(paletteJson, "palette.json", problems))
        {
            if (paletteDoc == null)
            {
                // Every colour name would be unknown: only the figures' own syntax can be checked.
                ParseJson(unitsJson, "units.json", problems)?.Dispose();
                ParseJson(cardsJson, "cards.json", problems)?.Dispose();
                throw new FigureRecipeException(problems);
            }
        }
        var palette = FigurePalette.Parse(paletteJson, problems);
        FigureUnits.Parse(unitsJson, palette, problems, jobs);
        FigureCards.Parse(cardsJson, palette, problems, jobs);
        if (problems.Count > 0) throw new FigureRecipeException(problems);
        return jobs;
    }

    /// <summary>Parses a JSON text, reporting a syntax error as a problem instead of throwing.</summary>
    internal static JsonDocument? ParseJson(string text, string file, List<string> problems)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            problems.Add(ContentSyntax.Problem(file, e));
            return null;
        }
    }
}

/// <summary>
/// The master palette by name, and its ramps: shading a colour moves it one step along its ramp, so the
/// figures never leave the palette.
/// </summary>
internal sealed class FigurePalette
{
    // Colours are kept packed in ints and the ramp steps in sorted arrays: few generic instantiations, so
    // little start-up JIT.
    private readonly Dictionary<string, int> _named = new(StringComparer.Ordinal);
    private int[] _stepKeys = Array.Empty<int>();
    private long[] _stepValues = Array.Empty<long>();

    public Rgba32 Outline { get; private set; } = Rgba32.FromHex("#141013");

    public static FigurePalette Parse(string json, List<string> problems)
    {
        var p = new FigurePalette();
        using var doc = FigureLibrary.ParseJson(json, "palette.json", problems);
        if (doc == null) return p;
        if (doc.RootElement.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
        {
            foreach (var c in colors.EnumerateObject())
            {
                if (c.Value.ValueKind == JsonValueKind.String && TryHex(c.Value.GetString()!, out var rgba))
                    p._named[c.Name] = Pack(rgba);
                else
                    problems.Add($"palette.json: colour '{c.Name}' is not a #hex value");
            }
        }
        else problems.Add("palette.json: no \"colors\" object");
        var keys = new List<int>();
        var values = new List<long>();
        if (doc.RootElement.TryGetProperty("ramps", out var ramps) && ramps.ValueKind == JsonValueKind.Object)
        {
            foreach (var r in ramps.EnumerateObject())
            {
                if (r.Value.ValueKind != JsonValueKind.Array) continue;
                var list = new List<string>();
                foreach (var e in r.Value.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && p._named.ContainsKey(e.GetString()!)) list.Add(e.GetString()!);
                for (int i = 0; i < list.Count; i++)
                {
                    int key = p._named[list[i]];
                    if (keys.Contains(key)) continue;
                    int dark = p._named[list[Math.Max(0, i - 1)]];
                    int light = p._named[list[Math.Min(list.Count - 1, i + 1)]];
                    keys.Add(key);
                    values.Add((long)dark << 32 | (uint)light);
                }
            }
        }
        p._stepKeys = keys.ToArray();
        p._stepValues = values.ToArray();
        Array.Sort(p._stepKeys, p._stepValues);
        if (p._named.TryGetValue("outline", out int o)) p.Outline = Unpack(o);
        return p;
    }

    private static bool TryHex(string s, out Rgba32 c)
    {
        c = default;
        string h = s.StartsWith('#') ? s[1..] : s;
        if (h.Length != 6 && h.Length != 8) return false;
        foreach (char ch in h) if (!char.IsAsciiHexDigit(ch)) return false;
        c = Rgba32.FromHex(h);
        return true;
    }

    private static int Pack(Rgba32 c) => c.R << 24 | c.G << 16 | c.B << 8 | c.A;
    private static Rgba32 Unpack(int p) => new((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);

    /// <summary>A palette name, or "#rrggbb[aa]" for a one-off colour.</summary>
    public bool TryResolve(string text, out Rgba32 c)
    {
        if (_named.TryGetValue(text, out int packed)) { c = Unpack(packed); return true; }
        c = default;
        return text.StartsWith('#') && TryHex(text, out c);
    }

    public Rgba32 Named(string name) => _named.TryGetValue(name, out int c) ? Unpack(c) : Rgba32.FromHex("#ff00ff");

    /// <summary>Steps darker (steps &lt; 0) or lighter along the colour's ramp; colours outside every ramp stay as they are.</summary>
    public Rgba32 Step(Rgba32 c, int steps)
    {
        var cur = c;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            int at = Array.BinarySearch(_stepKeys, Pack(cur));
            if (at >= 0)
            {
                long s = _stepValues[at];
                var next = Unpack(steps < 0 ? (int)(s >> 32) : (int)s);
                if (next == cur) break;
                cur = next;
            }
            else break;
        }
        return cur.WithAlpha(c.A);
    }
}
