/*
 * Turns the JSON object of a figure recipe into values that drawing code can read by name and
 * type. A schema is built by chaining the declaring methods, each of which stores one FigureParam
 * and returns the schema itself. Read then makes two passes: the first checks what the recipe
 * gives, the second sets a default for each declared parameter that has no value yet. Mistakes go
 * to the caller's problem list as text and reading carries on, so one run can show several of
 * them.
 */
using System.Text.Json;

namespace Kelvanth.Game.Art;

internal enum FigureParamType { Color, OptionalColor, Int, Choice, Bool }

/// <summary>
/// Which properties count depends on Type: DefaultInt, Min and Max are read for Int, Choices for
/// Choice, and DefaultText for Color and Choice.
/// </summary>
internal sealed class FigureParam
{
    public FigureParam(string name, FigureParamType type, string? defaultText, int defaultInt, int min, int max, string[]? choices)
    {
        Name = name; Type = type; DefaultText = defaultText; DefaultInt = defaultInt; Min = min; Max = max; Choices = choices;
    }

    public string Name { get; }
    public FigureParamType Type { get; }
    public string? DefaultText { get; }
    public int DefaultInt { get; }
    public int Min { get; }
    public int Max { get; }
    public string[]? Choices { get; }
}

/// <summary>The parameters one archetype (or card icon) accepts, with their defaults and limits.</summary>
internal sealed class FigureSchema
{
    private readonly Dictionary<string, FigureParam> _params = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, FigureParam> Params => _params;

    /// <summary>
    /// Declaring a name a second time replaces the earlier declaration. The default is a palette
    /// name, looked up only when Read needs it.
    /// </summary>
    public FigureSchema Color(string name, string def) { _params[name] = new(name, FigureParamType.Color, def, 0, 0, 0, null); return this; }
    /// <summary>A colour that may be left out (or "none"): the part is then not drawn.</summary>
    public FigureSchema OptColor(string name) { _params[name] = new(name, FigureParamType.OptionalColor, null, 0, 0, 0, null); return this; }
    public FigureSchema Int(string name, int def, int min, int max) { _params[name] = new(name, FigureParamType.Int, null, def, min, max, null); return this; }
    /// <summary>
    /// The first choice is the default, so at least one must be given; choices[0] throws on an
    /// empty array.
    /// </summary>
    public FigureSchema Choice(string name, params string[] choices) { _params[name] = new(name, FigureParamType.Choice, choices[0], 0, 0, 0, choices); return this; }
    public FigureSchema Bool(string name) { _params[name] = new(name, FigureParamType.Bool, null, 0, 0, 1, null); return this; }

    /// <summary>Reads the recipe's values (skipping the keys the caller handles) and fills in defaults.</summary>
    public FigureValues Read(JsonElement obj, string where, FigurePalette pal, List<string> problems, ISet<string> skip)
    {
        var v = new FigureValues();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            // The first of two equal keys counts. This test comes before the skip test, so doubled
            // caller keys are reported too.
            if (!seen.Add(prop.Name)) { problems.Add($"{where}: '{prop.Name}' given twice"); continue; }
            if (skip.Contains(prop.Name)) continue;
            if (!_params.TryGetValue(prop.Name, out var p))
            {
                problems.Add($"{where}: unknown parameter '{prop.Name}'");
                continue;
            }
            var e = prop.Value;
            switch (p.Type)
            {
                case FigureParamType.Color:
                case FigureParamType.OptionalColor:
                    if (e.ValueKind != JsonValueKind.String) { problems.Add($"{where}: '{p.Name}' must be a palette colour name"); break; }
                    string s = e.GetString()!;
                    // A stored null still counts as present, because Has looks for the key and not
                    // for the value.
                    if (p.Type == FigureParamType.OptionalColor && s == "none") { v.Set(p.Name, null); break; }
                    if (pal.TryResolve(s, out var col)) v.Set(p.Name, col);
                    else problems.Add($"{where}: '{p.Name}' colour '{s}' is not in the palette");
                    break;
                case FigureParamType.Int:
                    // TryGetInt32 throws on an element that is not a number, so the kind is tested
                    // first. A number such as 2.5 fails the second test.
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n)) { problems.Add($"{where}: '{p.Name}' must be a whole number"); break; }
                    if (n < p.Min || n > p.Max) { problems.Add($"{where}: '{p.Name}' = {n} is outside {p.Min}..{p.Max}"); break; }
                    v.Set(p.Name, n);
                    break;
                case FigureParamType.Choice:
                    string? c = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                    if (c == null || Array.IndexOf(p.Choices!, c) < 0)
                        problems.Add($"{where}: '{p.Name}' must be one of {string.Join("/", p.Choices!)}, not {e.GetRawText()}");
                    else v.Set(p.Name, c);
                    break;
                case FigureParamType.Bool:
                    if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) v.Set(p.Name, e.GetBoolean());
                    else problems.Add($"{where}: '{p.Name}' must be true or false");
                    break;
            }
        }
        // A value rejected above was never set, so it gets its default here just like one that was
        // left out.
        foreach (var p in _params.Values)
        {
            if (v.Has(p.Name)) continue;
            switch (p.Type)
            {
                case FigureParamType.Color: v.Set(p.Name, pal.Named(p.DefaultText!)); break;
                case FigureParamType.OptionalColor: v.Set(p.Name, null); break;
                case FigureParamType.Int: v.Set(p.Name, p.DefaultInt); break;
                case FigureParamType.Choice: v.Set(p.Name, p.DefaultText); break;
                case FigureParamType.Bool: v.Set(p.Name, false); break;
            }
        }
        return v;
    }
}

/// <summary>One recipe's checked values; every parameter of its schema is present.</summary>
internal sealed class FigureValues
{
    private readonly Dictionary<string, object?> _v = new(StringComparer.Ordinal);

    public void Set(string name, object? value) => _v[name] = value;
    public bool Has(string name) => _v.ContainsKey(name);

    /// <summary>
    /// C, I, S and B cast without converting: a name outside the schema throws, and so does asking
    /// for another type than the stored one. Read an optional colour with Opt, since C fails on its
    /// null.
    /// </summary>
    public Rgba32 C(string name) => (Rgba32)_v[name]!;
    public Rgba32? Opt(string name) => _v[name] is Rgba32 c ? c : null;
    public int I(string name) => (int)_v[name]!;
    public string S(string name) => (string)_v[name]!;
    public bool B(string name) => (bool)_v[name]!;
    public bool Is(string name, string choice) => (string)_v[name]! == choice;
}
