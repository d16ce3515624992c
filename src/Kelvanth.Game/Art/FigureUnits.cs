/*
 * Turns the text of units.json into drawing jobs: one for the shadow and two poses for each
 * accepted unit kind. Parse handles the shadow first, then picks a canvas and an archetype per
 * entry, lets the archetype's schema check the remaining keys, and queues closures that do the
 * drawing. Those closures hold on to the palette and the checked values. Bad entries are noted in
 * the problem list, and a last pass names the kinds that have no entry.
 */
using System.Numerics;
using System.Text.Json;

namespace Kelvanth.Game.Art;

internal sealed class FigureArchetype
{
    public FigureArchetype(string name, FigureSchema schema, Action<FigureContext> draw)
    {
        Name = name; Schema = schema; Draw = draw;
    }

    public string Name { get; }
    public FigureSchema Schema { get; }
    public Action<FigureContext> Draw { get; }
}

/// <summary>Reads units.json: one figure recipe per unit kind, drawn in two poses, plus the shadow.</summary>
internal static class FigureUnits
{
    private static readonly Dictionary<string, FigureArchetype> archetypes = Register();
    /// <summary>
    /// Keys that Parse reads itself; passed to Read as the skip set, so the schema does not report
    /// them as unknown parameters.
    /// </summary>
    private static readonly HashSet<string> commonKeys = new(StringComparer.Ordinal) { "about", "archetype", "canvas" };

    public static IReadOnlyDictionary<string, FigureArchetype> Archetypes => archetypes;

    private static Dictionary<string, FigureArchetype> Register()
    {
        var list = new List<FigureArchetype>();
        list.Add(FigureHumanoid.Archetype);
        list.AddRange(FigureCreatures.Archetypes);
        var d = new Dictionary<string, FigureArchetype>(StringComparer.Ordinal);
        // Add, not the indexer: two archetypes with one name throw while the class is being
        // initialised, instead of one hiding the other.
        foreach (var a in list) d.Add(a.Name, a);
        return d;
    }

    /// <summary>Canvas sizes a recipe may ask for; feet stand on the bottom centre.</summary>
    public static bool TryCanvas(string name, out int w, out int h)
    {
        (w, h) = name switch
        {
            "small" => (24, 24),
            "normal" => (32, 32),
            "large" => (48, 48),
            "huge" => (64, 64),
            _ => (0, 0),
        };
        // An unknown name leaves both sizes at 0 and gives false.
        return w > 0;
    }

    public static void Parse(string json, FigurePalette pal, List<string> problems, List<FigureJob> jobs)
    {
        using var doc = FigureLibrary.ParseJson(json, "units.json", problems);
        if (doc == null) return;
        var root = doc.RootElement;
        ParseShadow(root, pal, problems, jobs);
        if (!root.TryGetProperty("units", out var units) || units.ValueKind != JsonValueKind.Object)
        {
            problems.Add("units.json: no \"units\" object");
            return;
        }
        // One flag per enum value, indexed by the value itself: with a highest value of 7 the
        // array needs 8 slots.
        var found = new bool[MaxKind<UnitKind>() + 1];
        foreach (var u in units.EnumerateObject())
        {
            string where = $"units.json {u.Name}";
            // Enum.TryParse also takes numbers and comma-separated names, so a key like "3" could
            // pass as a kind; int.TryParse turns it away, and IsDefined rejects values that no
            // member has.
            if (!Enum.TryParse<UnitKind>(u.Name, false, out var kind) || kind == UnitKind.None || !Enum.IsDefined(kind) || int.TryParse(u.Name, out _))
            {
                problems.Add($"{where}: not a unit kind");
                continue;
            }
            if (found[(int)kind]) { problems.Add($"{where}: given twice"); continue; }
            // Marked before the entry is checked further, so a broken entry is reported for its
            // own mistake and not again as missing.
            found[(int)kind] = true;
            if (u.Value.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: must be an object"); continue; }
            var r = u.Value;
            if (!r.TryGetProperty("about", out var about) || about.ValueKind != JsonValueKind.String || about.GetString()!.Trim().Length == 0)
                problems.Add($"{where}: needs an 'about' line saying what it is");
            string canvasName = r.TryGetProperty("canvas", out var cv) && cv.ValueKind == JsonValueKind.String ? cv.GetString()! : "normal";
            if (!TryCanvas(canvasName, out int w, out int h))
            {
                problems.Add($"{where}: canvas '{canvasName}' must be small/normal/large/huge");
                // Go on with the normal size, so that the archetype and its parameters are still
                // checked.
                w = h = 32;
            }
            if (!r.TryGetProperty("archetype", out var at) || at.ValueKind != JsonValueKind.String || !archetypes.TryGetValue(at.GetString()!, out var arch))
            {
                problems.Add($"{where}: archetype must be one of {string.Join("/", archetypes.Keys)}");
                continue;
            }
            var values = arch.Schema.Read(r, where, pal, problems, commonKeys);
            string name = "Unit_" + u.Name;
            for (int phase = 0; phase < 2; phase++)
            {
                // A for loop's variable is shared by its rounds; without this copy, a closure run
                // after the loop would see 2 in both jobs.
                int ph = phase;
                jobs.Add(new FigureJob(phase == 0 ? name : name + "_anim", w, h, new Vector2(0.5f, 1f), c =>
                {
                    arch.Draw(new FigureContext(c, pal, values, ph));
                    FigureFinish.Apply(c, pal);
                }));
            }
        }
        var missing = new List<string>();
        foreach (var k in Enum.GetValues<UnitKind>())
            if (k != UnitKind.None && !found[(int)k]) missing.Add(k.ToString());
        if (missing.Count > 0) problems.Add("units.json: no figure for " + string.Join(", ", missing));
    }

    internal static int MaxKind<T>() where T : struct, Enum
    {
        int max = 0;
        foreach (var k in Enum.GetValues<T>()) max = Math.Max(max, Convert.ToInt32(k, System.Globalization.CultureInfo.InvariantCulture));
        return max;
    }

    private static void ParseShadow(JsonElement root, FigurePalette pal, List<string> problems, List<FigureJob> jobs)
    {
        // Each value stays in force when its field is missing or out of range, so one bad field
        // does not cost the other two.
        int w = 14, h = 6;
        var col = pal.Named("shadow");
        if (root.TryGetProperty("shadow", out var s) && s.ValueKind == JsonValueKind.Object)
        {
            if (s.TryGetProperty("width", out var we) && we.TryGetInt32(out int ww) && ww is >= 4 and <= 64) w = ww;
            else problems.Add("units.json shadow: 'width' must be 4..64");
            if (s.TryGetProperty("height", out var he) && he.TryGetInt32(out int hh) && hh is >= 2 and <= 32) h = hh;
            else problems.Add("units.json shadow: 'height' must be 2..32");
            if (s.TryGetProperty("color", out var ce) && ce.ValueKind == JsonValueKind.String && pal.TryResolve(ce.GetString()!, out var cc)) col = cc;
            else problems.Add("units.json shadow: 'color' must be a palette colour");
        }
        else problems.Add("units.json: no \"shadow\" object");
        jobs.Add(new FigureJob("Shadow", w, h, new Vector2(0.5f, 0.5f), c =>
        {
            // Even sizes: the ellipse spans the whole canvas, centred between the middle pixels.
            for (int y = 0; y < h; y++)
            {
                // Maps pixel centres to -1..1 on each axis. At 14 by 6 the top row has fy = (0.5 -
                // 3) / 3 = -0.83, which leaves room for fx up to 0.55 either way, so x runs from 3
                // to 10 there and the corners stay empty.
                float fy = (y + 0.5f - h / 2f) / (h / 2f);
                for (int x = 0; x < w; x++)
                {
                    float fx = (x + 0.5f - w / 2f) / (w / 2f);
                    if (fx * fx + fy * fy <= 1f) c.SetPixel(x, y, col);
                }
            }
        }));
    }
}
