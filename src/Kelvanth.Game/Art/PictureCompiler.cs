/*
 * Compiles JSON picture recipes into lists of drawing operations, checking them against a palette.
 * The palette and the recipe files have to be loaded before Compile, because templates, patterns
 * and colours are looked up across files there. Compile works on the entries in parallel: an entry
 * gets its template chain, is multiplied by its axes, and has each variant compiled in a variable
 * scope of its own. Operations read their parameters through PictureArgs, which resolves variables
 * and records mistakes. Those mistakes collect in Problems, so a caller has to look there as well
 * as at the returned recipes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Kelvanth.Game.Art;

/// <summary>Named colours and ramps of content/art/palette.json.</summary>
internal sealed class PicturePalette
{
    /// <summary>
    /// A name holding '+', '-' or '@' cannot be found by TryParse, which cuts the text at the first
    /// of them.
    /// </summary>
    public readonly Dictionary<string, Rgba32> Colors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Rgba32[]> Ramps = new(StringComparer.Ordinal);

    /// <summary>"name" or "#rrggbb[aa]", followed by any number of shades ("sand2-0.3", "sea3+0.2") and alphas ("foam@0.5").</summary>
    public bool TryParse(string text, out Rgba32 color, out string? error)
    {
        color = default;
        error = null;
        string s = text.Trim();
        int cut = s.IndexOfAny(['+', '-', '@']);
        string baseName = cut < 0 ? s : s[..cut];
        if (baseName.StartsWith('#'))
        {
            try { color = Rgba32.FromHex(baseName); }
            catch (FormatException) { error = $"bad colour \"{text}\""; return false; }
        }
        else if (!Colors.TryGetValue(baseName, out color))
        {
            error = $"unknown colour \"{baseName}\"";
            return false;
        }
        // cut stands on a modifier's sign and next on the following one, or -1 at the end.
        // "sand2-0.3+0.1" is shaded by -0.3 first and then by +0.1, each step working on the
        // result of the one before.
        while (cut >= 0 && cut < s.Length)
        {
            char kind = s[cut];
            int next = s.IndexOfAny(['+', '-', '@'], cut + 1);
            string num = next < 0 ? s[(cut + 1)..] : s[(cut + 1)..next];
            // Signs split the text, so they are not part of the number; an empty number, as in
            // "foam@", fails here. Alpha factors stop at 1, while shades have no upper limit in
            // this check.
            if (!float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0 || (kind == '@' && v > 1))
            {
                error = $"bad modifier in colour \"{text}\" (use +0.2, -0.3 or @0.5)";
                return false;
            }
            color = kind switch
            {
                '+' => color.Shade(v),
                '-' => color.Shade(-v),
                _ => color.WithAlpha((byte)Math.Round(color.A * v)),
            };
            cut = next;
        }
        return true;
    }
}

/// <summary>One picture ready to draw: size, pivot and compiled operations.</summary>
internal sealed class PictureRecipe
{
    public required string Name;
    public required string File;
    public string[] Aliases = [];
    public int Width, Height;
    public Vector2 Pivot;
    public bool Internal;
    public List<PictureOp> Ops = new();
    /// <summary>
    /// Names of the pictures this one blits; CheckNamesAndUses tests that they exist and form no
    /// loop.
    /// </summary>
    public HashSet<string> Uses = new(StringComparer.Ordinal);
}

internal delegate void PictureOp(PixelCanvas canvas, PictureRenderContext context);

/// <summary>Gives operations access to other finished pictures (for blits).</summary>
internal abstract class PictureRenderContext
{
    public abstract PixelCanvas Get(string name);
}

/// <summary>Variables visible to a recipe value; inner scopes (repeats) shadow outer ones.</summary>
internal sealed class PictureScope(PictureScope? parent)
{
    private readonly PictureScope? parent = parent;
    private readonly Dictionary<string, object?> vars = new(StringComparer.Ordinal);
    // a variable resolves to the same value every time it is read from this scope
    private Dictionary<string, object?>? resolved;
    /// <summary>
    /// Cached results may have been computed from the old value, directly or through other
    /// variables, so the whole cache goes. Caches of inner scopes are not touched: set outer
    /// variables before an inner scope is read.
    /// </summary>
    public void Set(string name, object? value) { vars[name] = value; resolved?.Clear(); }
    /// <summary>
    /// Looks in this scope alone. A variable defined further out may mention the inner counter:
    /// "leg{i}" is "leg0" in round 0 and "leg1" in round 1, so a result belongs to the scope that
    /// read it.
    /// </summary>
    public bool TryGetResolved(string name, out object? value)
    {
        value = null;
        return resolved != null && resolved.TryGetValue(name, out value);
    }
    public void SetResolved(string name, object? value) => (resolved ??= new(StringComparer.Ordinal))[name] = value;
    public bool TryGet(string name, out object? value)
    {
        for (var s = this; s != null; s = s.parent)
            if (s.vars.TryGetValue(name, out value)) return true;
        value = null;
        return false;
    }
}

/// <summary>
/// Reads the recipe files into <see cref="PictureRecipe"/>s: expands templates, frame/each axes and
/// repeats, resolves $variables and =expressions, and checks every operation's parameters. Problems
/// are collected, never thrown one by one.
/// </summary>
internal sealed class PictureCompiler
{
    /// <summary>
    /// Add through Report, or under a lock on this list, while threads are parsing or compiling.
    /// With several threads the order of entries can differ between runs.
    /// </summary>
    public readonly List<string> Problems = new();

    /// <summary>Thread-safe: pictures are compiled in parallel.</summary>
    public void Report(string problem)
    {
        lock (Problems) Problems.Add(problem);
    }
    public readonly PicturePalette Palette = new();
    /// <summary>Recipe files whose JSON could not be read: what their pictures would have given is unknown.</summary>
    public readonly HashSet<string> UnreadFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the threads in Compile and only read there. LoadRecipes writes templates, patterns
    /// and entries without a lock, so register files one at a time and before Compile.
    /// </summary>
    private readonly Dictionary<string, (Dictionary<string, object?> Body, string File)> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> patterns = new(StringComparer.Ordinal);
    private readonly List<(Dictionary<string, object?> Entry, string File, int Index)> entries = new();

    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public void LoadPalette(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            Report($"palette.json: missing ({path})");
            return;
        }
        // ParseFile reports a syntax error itself; the count tells that case from a file that
        // parsed but is not an object, which still needs a report.
        int before = Problems.Count;
        if (ParseFile(path) is not Dictionary<string, object?> root)
        {
            // A syntax error is the one problem: the palette is empty, and nothing is compiled against it.
            if (Problems.Count == before) Report("palette.json: expected an object with \"colors\" and \"ramps\"");
            return;
        }
        if (root.GetValueOrDefault("colors") is Dictionary<string, object?> colors)
        {
            foreach (var (name, value) in colors)
            {
                if (value is string hex)
                {
                    // The continue skips the report below; bad hex and values of a wrong type both
                    // fall through to it.
                    try { Palette.Colors[name] = Rgba32.FromHex(hex); continue; }
                    catch (FormatException) { }
                }
                Report($"palette.json: colour \"{name}\" is not #rrggbb or #rrggbbaa");
            }
        }
        else Report("palette.json: \"colors\" missing");
        // Ramps come second because their entries are looked up in the colours just read.
        if (root.GetValueOrDefault("ramps") is Dictionary<string, object?> ramps)
        {
            foreach (var (name, value) in ramps)
            {
                if (value is not List<object?> list || list.Count == 0)
                {
                    Report($"palette.json: ramp \"{name}\" must be a non-empty list of colour names");
                    continue;
                }
                var ramp = new Rgba32[list.Count];
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is string s && Palette.TryParse(s, out ramp[i], out string? err)) continue;
                    Report($"palette.json: ramp \"{name}\": {(list[i] is string ? "unknown colour \"" + list[i] + "\"" : "entries must be colour names")}");
                }
                // Stored even when some entries failed, so pictures using it do not report an
                // unknown ramp on top.
                Palette.Ramps[name] = ramp;
            }
        }
    }

    /// <summary>Reads one recipe file; returns false when the file is not a picture recipe file (no "pictures").</summary>
    public bool LoadRecipes(string path) => LoadRecipes(path, ParseFile(path));

    /// <summary>Registers an already parsed file (files are parsed in parallel, registered in a fixed order).</summary>
    public bool LoadRecipes(string path, object? parsed)
    {
        string file = Path.GetFileName(path);
        // A file without pictures is passed over without a report; after this point mistakes are
        // reported and the answer is still true.
        if (parsed is not Dictionary<string, object?> root || !root.TryGetValue("pictures", out _)) return false;
        foreach (var key in root.Keys)
            if (key is not ("pictures" or "templates" or "patterns" or "about"))
                Report($"{file}: unknown section \"{key}\"");
        if (root.GetValueOrDefault("templates") is Dictionary<string, object?> t)
        {
            foreach (var (name, body) in t)
            {
                if (body is not Dictionary<string, object?> b) { Report($"{file}: template \"{name}\" must be an object"); continue; }
                if (!templates.TryAdd(name, (b, file))) Report($"{file}: template \"{name}\" already defined in {templates[name].File}");
            }
        }
        else if (root.ContainsKey("templates")) Report($"{file}: \"templates\" must be an object");
        if (root.GetValueOrDefault("patterns") is Dictionary<string, object?> p)
            foreach (var (name, body) in p)
                if (!patterns.TryAdd(name, body)) Report($"{file}: pattern \"{name}\" defined twice");
        if (root["pictures"] is List<object?> pics)
        {
            for (int i = 0; i < pics.Count; i++)
            {
                if (pics[i] is Dictionary<string, object?> e) entries.Add((e, file, i));
                else Report($"{file}: picture #{i} must be an object");
            }
        }
        else Report($"{file}: \"pictures\" must be a list");
        return true;
    }

    /// <summary>
    /// Shared state is touched only under the lock, so files can be parsed in parallel. Only JSON
    /// errors are caught; an I/O error reaches the caller. Null means skipped, broken, or a file
    /// holding a JSON null.
    /// </summary>
    public object? ParseFile(string path)
    {
        try
        {
            string text = System.IO.File.ReadAllText(path);
            // other picture builders keep their own formats in the same folder: skip those unparsed
            if (!path.EndsWith("palette.json", StringComparison.OrdinalIgnoreCase) && !text.Contains("\"pictures\"", StringComparison.Ordinal)) return null;
            // Convert copies everything out, since the elements cannot be used once the document
            // is disposed.
            using var doc = JsonDocument.Parse(text, jsonOptions);
            return Convert(doc.RootElement);
        }
        catch (JsonException e)
        {
            Report(ContentSyntax.Problem(Path.GetFileName(path), e));
            lock (Problems) UnreadFiles.Add(Path.GetFileName(path));
            return null;
        }
    }

    /// <summary>
    /// Numbers of any form become double, which is why later checks test for double and not int. Of
    /// two equal keys in an object the last one wins.
    /// </summary>
    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var d = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) d[p.Name] = Convert(p.Value);
                return d;
            case JsonValueKind.Array:
                var l = new List<object?>(e.GetArrayLength());
                foreach (var x in e.EnumerateArray()) l.Add(Convert(x));
                return l;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>
    /// A field missing from this set is reported as unknown, so extend it along with the code that
    /// reads a new field.
    /// </summary>
    private static readonly HashSet<string> entryKeys = new(StringComparer.Ordinal)
    { "name", "use", "with", "size", "pivot", "ops", "frames", "each", "aliases", "internal", "about" };
    /// <summary>
    /// Names, axes, aliases and "internal" are read from the entry alone, so a template may not
    /// carry them. Its variables are called "params" where an entry says "with".
    /// </summary>
    private static readonly HashSet<string> templateKeys = new(StringComparer.Ordinal)
    { "use", "params", "size", "pivot", "ops", "about" };

    public List<PictureRecipe> Compile()
    {
        var result = new List<PictureRecipe>();
        // Checked once per template here, not once for each picture that uses it.
        foreach (var (t, body) in templates)
            foreach (var key in body.Body.Keys)
                if (!templateKeys.Contains(key)) Report($"{body.File}: template \"{t}\": unknown field \"{key}\"");
        // One slot per entry, so each thread writes only its own list and needs no lock for it.
        var perEntry = new List<PictureRecipe>[entries.Count];
        Parallel.For(0, entries.Count, n =>
        {
            var (entry, file, index) = entries[n];
            var list = perEntry[n] = new List<PictureRecipe>();
            string label = entry.GetValueOrDefault("name") as string ?? $"#{index}";
            foreach (var key in entry.Keys)
                if (!entryKeys.Contains(key)) Report($"{file}: {label}: unknown field \"{key}\"");
            if (entry.GetValueOrDefault("name") is not string nameTemplate)
            {
                Report($"{file}: picture #{index} has no \"name\"");
                return;
            }
            var chain = TemplateChain(entry, file, label);
            if (chain == null) return;
            foreach (var axisVars in Axes(entry, file, label))
            {
                // A fresh scope for each combination. Set overwrites, so the later loops win: a
                // template default k = 1, a "with" k = 2 and an axis k = 3 give 3.
                var scope = new PictureScope(null);
                // template defaults first (base before derived), then the picture's own values, then the axis values
                for (int i = chain.Count - 1; i >= 0; i--)
                    if (chain[i].GetValueOrDefault("params") is Dictionary<string, object?> ps)
                        foreach (var (k, v) in ps) scope.Set(k, v);
                if (entry.GetValueOrDefault("with") is Dictionary<string, object?> with)
                    foreach (var (k, v) in with) scope.Set(k, v);
                foreach (var (k, v) in axisVars) scope.Set(k, v);
                var r = CompileOne(entry, chain, scope, nameTemplate, file);
                if (r != null) list.Add(r);
            }
        });
        // file order, whatever order the threads finished in
        foreach (var list in perEntry)
            if (list != null) result.AddRange(list);
        CheckNamesAndUses(result);
        return result;
    }

    /// <summary>
    /// Follows "use" from template to template. Null means that a problem was reported and the
    /// entry gives no picture.
    /// </summary>
    private List<Dictionary<string, object?>>? TemplateChain(Dictionary<string, object?> entry, string file, string label)
    {
        // chain[0] is the entry itself, then its template, that template's template, ...
        var chain = new List<Dictionary<string, object?>> { entry };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        object? use = entry.GetValueOrDefault("use");
        while (use != null)
        {
            if (use is not string t) { Report($"{file}: {label}: \"use\" must be a template name"); return null; }
            // For an entry using A, where A uses B and B uses A, this stops when A comes up the
            // second time; without it the loop would not end.
            if (!seen.Add(t)) { Report($"{file}: {label}: template \"{t}\" uses itself"); return null; }
            if (!templates.TryGetValue(t, out var body)) { Report($"{file}: {label}: unknown template \"{t}\""); return null; }
            chain.Add(body.Body);
            use = body.Body.GetValueOrDefault("use");
        }
        return chain;
    }

    /// <summary>
    /// Gives one variable list per variant. The checks run at the call, as this method is no
    /// iterator; only Cross is lazy. Without axes there is a single empty list, hence one picture.
    /// </summary>
    private IEnumerable<List<(string, object?)>> Axes(Dictionary<string, object?> entry, string file, string label)
    {
        var axes = new List<List<Dictionary<string, object?>>>();
        if (entry.TryGetValue("frames", out object? frames))
        {
            if (frames is double n && n >= 1 && n <= 64 && n == Math.Floor(n))
            {
                var axis = new List<Dictionary<string, object?>>();
                // With n = 4, f runs 0..3 and t is 0, 1/3, 2/3, 1. A single frame gets t = 0,
                // which avoids 0 / 0. All three are doubles, like numbers read from JSON.
                for (int f = 0; f < (int)n; f++)
                    axis.Add(new Dictionary<string, object?> { ["f"] = (double)f, ["n"] = n, ["t"] = n <= 1 ? 0.0 : f / (n - 1) });
                axes.Add(axis);
            }
            else Report($"{file}: {label}: \"frames\" must be a whole number 1..64");
        }
        if (entry.TryGetValue("each", out object? each))
        {
            // a list of variable sets, or a list of such lists (their cross product)
            if (each is List<object?> l && l.Count > 0)
            {
                var lists = l[0] is List<object?> ? l : new List<object?> { l };
                foreach (var a in lists)
                {
                    var axis = new List<Dictionary<string, object?>>();
                    if (a is List<object?> al)
                        foreach (var v in al)
                            if (v is Dictionary<string, object?> d) axis.Add(d);
                            else Report($"{file}: {label}: \"each\" entries must be objects of variables");
                    // An empty axis would make the whole product empty and the picture disappear,
                    // so it is left out.
                    if (axis.Count > 0) axes.Add(axis);
                }
            }
            else Report($"{file}: {label}: \"each\" must be a non-empty list");
        }
        var combo = new List<(string, object?)>();
        return Cross(axes, 0, combo);
    }

    /// <summary>
    /// Walks the axes depth first, the last one changing fastest: frames 2 with each [A, B] gives
    /// f0 A, f0 B, f1 A, f1 B. acc holds the variables chosen so far, in axis order, so a later
    /// axis overrides an earlier one when Compile sets them.
    /// </summary>
    private static IEnumerable<List<(string, object?)>> Cross(List<List<Dictionary<string, object?>>> axes, int i, List<(string, object?)> acc)
    {
        if (i == axes.Count)
        {
            // Copied, because acc is cut back and refilled once the caller asks for the next
            // combination.
            yield return new List<(string, object?)>(acc);
            yield break;
        }
        foreach (var vars in axes[i])
        {
            int mark = acc.Count;
            foreach (var (k, v) in vars) acc.Add((k, v));
            foreach (var r in Cross(axes, i + 1, acc)) yield return r;
            acc.RemoveRange(mark, acc.Count - mark);
        }
    }

    /// <summary>
    /// Builds one variant, or returns null when it has no valid size. Other mistakes are reported
    /// but still leave a recipe, so a returned recipe may have problems on record.
    /// </summary>
    private PictureRecipe? CompileOne(Dictionary<string, object?> entry, List<Dictionary<string, object?>> chain,
        PictureScope scope, string nameTemplate, string file)
    {
        string where = $"{file}: {nameTemplate}";
        string name = Interpolate(nameTemplate, scope, where);
        where = $"{file}: {name}";
        var recipe = new PictureRecipe { Name = name, File = file };
        // The entry's own field beats its template's, and a nearer template beats a base one. A
        // key present with null ends the search too: "pivot": null gives the default pivot, not
        // the template's.
        object? First(string key)
        {
            foreach (var c in chain) if (c.TryGetValue(key, out object? v)) return v;
            return null;
        }
        var size = Resolve(First("size"), scope, where, 0) as List<object?>;
        // The casts below cut fractions, 16.7 becoming 16; the lower bound of 1 keeps a size from
        // being cut to 0.
        if (size is [double w, double h] && w >= 1 && h >= 1 && w <= 1024 && h <= 1024)
        {
            recipe.Width = (int)w;
            recipe.Height = (int)h;
        }
        else
        {
            Report($"{where}: \"size\" must be [width, height] within 1..1024");
            return null;
        }
        var pivot = Resolve(First("pivot"), scope, where, 0);
        if (pivot is List<object?> { Count: 2 } pl && pl[0] is double px && pl[1] is double py && px >= 0 && px <= 1 && py >= 0 && py <= 1)
            recipe.Pivot = new Vector2((float)px, (float)py);
        else if (pivot == null) recipe.Pivot = new Vector2(0.5f, 1f);
        else Report($"{where}: \"pivot\" must be [x, y] fractions 0..1");
        if (entry.GetValueOrDefault("aliases") is List<object?> aliases)
        {
            var a = new List<string>();
            foreach (var x in aliases)
                if (x is string s) a.Add(Interpolate(s, scope, where));
                else Report($"{where}: aliases must be names");
            recipe.Aliases = a.ToArray();
        }
        recipe.Internal = entry.GetValueOrDefault("internal") is true;
        // Set only now, so the name, "size", "pivot" and the aliases are resolved without them,
        // while operations can use them. They replace parameters of the same name.
        scope.Set("W", (double)recipe.Width);
        scope.Set("H", (double)recipe.Height);
        // base template's operations first, the picture's own last
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            object? ops = chain[i].GetValueOrDefault("ops");
            if (ops == null) continue;
            // keepOps leaves the operations unresolved, so that each parameter can be resolved in
            // the scope of its own repeat round.
            CompileOps(Resolve(ops, scope, where, 0, keepOps: true), scope, where, recipe, 0);
        }
        return recipe;
    }

    /// <summary>
    /// Keys that CompileOps reads itself, and "about", which is only a note; ReportUnused must not
    /// take them for unknown parameters.
    /// </summary>
    private static readonly HashSet<string> controlKeys = new(StringComparer.Ordinal) { "op", "if", "repeat", "as", "about" };

    /// <summary>
    /// Appends the compiled operations to recipe.Ops. Lists inside the list are flattened in place,
    /// each adding one to depth; past 16 levels the group is dropped with a report.
    /// </summary>
    public void CompileOps(object? ops, PictureScope scope, string where, PictureRecipe recipe, int depth)
    {
        if (ops == null) return;
        if (ops is not List<object?> list) { Report($"{where}: \"ops\" must be a list"); return; }
        if (depth > 16) { Report($"{where}: groups nested too deep"); return; }
        for (int i = 0; i < list.Count; i++)
        {
            object? item = list[i] is string s && s.StartsWith('$') ? Resolve(s, scope, where, 0, keepOps: true) : list[i];
            if (item is List<object?> spliced) { CompileOps(spliced, scope, where, recipe, depth + 1); continue; }
            if (item is not Dictionary<string, object?> op) { Report($"{where}: op #{i} must be an object"); continue; }
            string opName = op.GetValueOrDefault("op") as string ?? "?";
            string at = $"{where}: op #{i} ({opName})";
            if (op.TryGetValue("if", out object? cond))
            {
                object? c = Resolve(cond, scope, at, 0);
                // Skipped on false, null, 0 or empty text. The condition is tested once, before
                // the repeat loop and in the outer scope, so it cannot depend on the counter.
                if (c is false or null || c is double d0 && d0 == 0 || c is string cs && cs.Length == 0) continue;
            }
            int repeat = 1;
            string counter = "i";
            if (op.TryGetValue("repeat", out object? rep))
            {
                // A fraction is cut, 2.9 giving 2 rounds. With 0 the operation is not compiled at
                // all, so its parameters go unchecked.
                if (Resolve(rep, scope, at, 0) is double r && r >= 0 && r <= 4096) repeat = (int)r;
                else { Report($"{at}: \"repeat\" must be a count 0..4096"); continue; }
                if (op.GetValueOrDefault("as") is string asName) counter = asName;
            }
            for (int n = 0; n < repeat; n++)
            {
                var inner = scope;
                if (op.ContainsKey("repeat"))
                {
                    // The counter lives in a scope per round, so it hides an outer variable of the
                    // same name only within this operation.
                    inner = new PictureScope(scope);
                    inner.Set(counter, (double)n);
                }
                var args = new PictureArgs(this, op, inner, at, recipe, depth);
                PictureOp? compiled = PictureOps.Create(opName, args);
                if (compiled == null) { Report($"{at}: unknown operation \"{opName}\""); break; }
                // Has to follow Create, since a parameter counts as used once it has been read.
                args.ReportUnused(controlKeys);
                recipe.Ops.Add(compiled);
                if (args.Failed) break; // one report per op is enough, not one per repeat
            }
        }
    }

    /// <summary>
    /// The pattern as written, with nothing resolved; null when there is no such name.
    /// </summary>
    public object? Pattern(string name) => patterns.GetValueOrDefault(name);

    /// <summary>Substitutes variables and evaluates expressions in a raw recipe value.</summary>
    public object? Resolve(object? value, PictureScope scope, string where, int depth, bool keepOps = false)
    {
        // Each step through a variable, an expression or a list adds one, so a = "$b" with b =
        // "$a" is reported and gives null. Nested lists use up the same allowance.
        if (depth > 12) { Report($"{where}: variables refer to each other in a loop"); return null; }
        // The order of the cases matters: a plain "$name", then one with a modifier, then "="
        // expressions, and text with braces last. Text that fits none is returned as it is, and so
        // are objects, numbers and booleans.
        switch (value)
        {
            case string s when s.Length > 1 && s[0] == '$' && IsIdent(s.AsSpan(1)):
            {
                string name = s[1..];
                if (!keepOps && scope.TryGetResolved(name, out object? done)) return done;
                if (scope.TryGet(name, out object? v))
                {
                    object? r = Resolve(v, scope, where, depth + 1, keepOps);
                    // only plain values are shared; lists may still hold operations to expand per use
                    if (!keepOps && r is double or string or bool) scope.SetResolved(name, r);
                    return r;
                }
                Report($"{where}: unknown variable {s}");
                return null;
            }
            case string s when s.Length > 2 && s[0] == '$' && ModifierStart(s) is int m and > 1:
            {
                // "$top-0.2": a colour variable with modifiers appended
                object? baseValue = Resolve(s[..m], scope, where, depth + 1);
                // With top = "sand2+0.1" the result is the text "sand2+0.1-0.2", left for the
                // palette to parse.
                return baseValue is string b ? b + s[m..] : baseValue;
            }
            case string s when s.Length > 1 && s[0] == '=':
                try
                {
                    // Variables are resolved when the expression asks for them, so they can be
                    // expressions themselves. An unknown name is handed to Eval as null.
                    return PictureExpr.Eval(s[1..], n => scope.TryGet(n, out _) ? Resolve("$" + n, scope, where, depth + 1) : null);
                }
                catch (FormatException e) { Report($"{where}: {e.Message}"); return null; }
            case string s when s.Contains('{'):
                return Interpolate(s, scope, where);
            case List<object?> l:
            {
                // A new list each time: the raw one is shared by variants and threads and must
                // stay unchanged.
                var r = new List<object?>(l.Count);
                foreach (var x in l)
                {
                    // operation lists keep their own $-spliced entries for CompileOps (they may need a repeat counter)
                    if (keepOps && x is Dictionary<string, object?>) { r.Add(x); continue; }
                    r.Add(Resolve(x, scope, where, depth + 1, keepOps));
                }
                return r;
            }
            default:
                return value;
        }
    }

    /// <summary>"Effect_{kind}_{f}" → "Effect_Hit_2"; whole numbers print without decimals.</summary>
    public string Interpolate(string s, PictureScope scope, string where)
    {
        if (!s.Contains('{')) return s;
        var sb = new StringBuilder(s.Length + 8);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '{') { sb.Append(s[i]); continue; }
            int end = s.IndexOf('}', i);
            if (end < 0) { Report($"{where}: unclosed '{{' in \"{s}\""); return s; }
            string key = s[(i + 1)..end];
            // A key starting with "=" is an expression, anything else a variable name. Resolve
            // reports a bad expression itself, so only unknown names are reported below.
            object? v = key.StartsWith('=')
                ? Resolve(key, scope, where, 1)
                : scope.TryGet(key, out object? raw) ? Resolve(raw, scope, where, 1) : null;
            if (v == null && !key.StartsWith('=')) Report($"{where}: unknown variable {{{key}}} in \"{s}\"");
            // A missing value leaves nothing behind, so "a_{x}" becomes "a_"; 2.0 prints as "2"
            // and 2.5 as "2.5" in any culture.
            sb.Append(v switch
            {
                double d => d == Math.Floor(d) ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString(CultureInfo.InvariantCulture),
                null => "",
                _ => v.ToString(),
            });
            i = end;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Index of the sign that follows the name, or -1 when another character or the end follows: 4
    /// for "$top-0.2".
    /// </summary>
    private static int ModifierStart(string s)
    {
        int i = 1;
        while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
        return i < s.Length && s[i] is '+' or '-' or '@' ? i : -1;
    }

    private static bool IsIdent(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>
    /// Names and aliases share one set across the files, and the recipe that comes first keeps a
    /// disputed name. This runs after the parallel part, as a picture may blit one from another
    /// entry.
    /// </summary>
    private void CheckNamesAndUses(List<PictureRecipe> recipes)
    {
        var byName = new Dictionary<string, PictureRecipe>(StringComparer.Ordinal);
        foreach (var r in recipes)
        {
            foreach (string n in r.Aliases.Prepend(r.Name))
                if (!byName.TryAdd(n, r)) Report($"{r.File}: picture name \"{n}\" is used twice (also in {byName[n].File})");
        }
        foreach (var r in recipes)
            foreach (string u in r.Uses)
                if (!byName.ContainsKey(u)) Report($"{r.File}: {r.Name}: blits unknown picture \"{u}\"");
        // blit cycles would deadlock the lazy renders
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in recipes) Visit(r);
        // Depth-first walk: 1 marks a picture whose uses are still being followed, 2 one that is
        // finished. When A blits B and B blits A, the second visit to A finds 1 and reports a
        // loop. Finding 2 only means that a picture is used more than once.
        void Visit(PictureRecipe r)
        {
            if (state.TryGetValue(r.Name, out int s))
            {
                if (s == 1) Report($"{r.File}: {r.Name}: blits form a loop");
                return;
            }
            state[r.Name] = 1;
            foreach (string u in r.Uses)
                if (byName.TryGetValue(u, out var d)) Visit(d);
            state[r.Name] = 2;
        }
    }
}

/// <summary>Typed, checked access to one operation's parameters; every problem is reported with its place.</summary>
internal sealed class PictureArgs
{
    private readonly PictureCompiler compiler;
    private readonly Dictionary<string, object?> raw;
    /// <summary>
    /// Keys asked for so far, whether present or not; ReportUnused compares the given keys with it.
    /// </summary>
    private readonly HashSet<string> used = new(StringComparer.Ordinal);
    public readonly PictureScope Scope;
    public readonly string Where;
    public readonly PictureRecipe Recipe;
    public readonly int Depth;
    /// <summary>
    /// Set by Problem and not reset; CompileOps reads it to end a repeat after a bad round. A
    /// report made inside Resolve alone does not set it.
    /// </summary>
    public bool Failed { get; private set; }

    public PictureArgs(PictureCompiler compiler, Dictionary<string, object?> raw, PictureScope scope, string where, PictureRecipe recipe, int depth)
    {
        this.compiler = compiler;
        this.raw = raw;
        Scope = scope;
        Where = where;
        Recipe = recipe;
        Depth = depth;
    }

    public PicturePalette Palette => compiler.Palette;
    public PictureCompiler Compiler => compiler;

    public void Problem(string what)
    {
        Failed = true;
        compiler.Report($"{Where}: {what}");
    }

    /// <summary>
    /// Only looks: a key tested here but not read is still reported as unknown.
    /// </summary>
    public bool Has(string key) => raw.ContainsKey(key);

    /// <summary>
    /// Null stands for three cases: an absent key, a JSON null, and a value that failed to resolve.
    /// The typed getters ask raw.ContainsKey to tell the first one apart.
    /// </summary>
    public object? Value(string key)
    {
        used.Add(key);
        return raw.TryGetValue(key, out object? v) ? compiler.Resolve(v, Scope, Where, 0) : null;
    }

    /// <summary>
    /// Returns the value unresolved, so variables in it are still to be expanded by the reader; the
    /// key counts as used.
    /// </summary>
    public object? RawValue(string key)
    {
        used.Add(key);
        return raw.GetValueOrDefault(key);
    }

    /// <summary>
    /// The fallback is for an absent key only; a key with a wrong value is a problem even when a
    /// fallback exists. After a problem 0 is returned, so that compiling can go on. Booleans count
    /// as 1 and 0.
    /// </summary>
    public double Num(string key, double? fallback = null)
    {
        object? v = Value(key);
        if (v is double d) return d;
        if (v is bool b) return b ? 1 : 0;
        if (v == null && fallback.HasValue && !raw.ContainsKey(key)) return fallback.Value;
        Problem(v == null && !raw.ContainsKey(key) ? $"missing \"{key}\"" : $"\"{key}\" must be a number");
        return 0;
    }

    /// <summary>
    /// Floor and not a cast alone, so negative values go down too: -0.5 becomes -1, where a cast
    /// would give 0.
    /// </summary>
    public int Int(string key, int? fallback = null) => (int)Math.Floor(Num(key, fallback));
    public float Float(string key, float? fallback = null) => (float)Num(key, fallback);

    /// <summary>
    /// Numbers are accepted, with 0 as false, so a numeric expression can serve as a flag; plain
    /// text such as "true" is refused.
    /// </summary>
    public bool Bool(string key, bool fallback)
    {
        object? v = Value(key);
        return v switch
        {
            bool b => b,
            double d => d != 0,
            null when !raw.ContainsKey(key) => fallback,
            _ => Fail(),
        };
        bool Fail() { Problem($"\"{key}\" must be true or false"); return fallback; }
    }

    public string Str(string key, string? fallback = null)
    {
        object? v = Value(key);
        if (v is string s) return s;
        if (v is double d) return d.ToString(CultureInfo.InvariantCulture);
        if (v == null && fallback != null && !raw.ContainsKey(key)) return fallback;
        Problem(v == null && !raw.ContainsKey(key) ? $"missing \"{key}\"" : $"\"{key}\" must be text");
        return fallback ?? "";
    }

    public Rgba32 Color(string key, Rgba32? fallback = null)
    {
        object? v = Value(key);
        if (v == null && fallback.HasValue && !raw.ContainsKey(key)) return fallback.Value;
        return ToColor(v, key);
    }

    /// <summary>
    /// Magenta is returned after a problem, so the caller gets a usable colour and compiling goes
    /// on.
    /// </summary>
    public Rgba32 ToColor(object? v, string key)
    {
        if (v is string s)
        {
            if (Palette.TryParse(s, out Rgba32 c, out string? err)) return c;
            Problem($"\"{key}\": {err}");
            return new Rgba32(255, 0, 255);
        }
        Problem(v == null ? $"missing colour \"{key}\"" : $"\"{key}\" must be a colour name");
        return new Rgba32(255, 0, 255);
    }

    public Palette Ramp(string key)
    {
        object? v = Value(key);
        if (v is string s)
        {
            if (Palette.Ramps.TryGetValue(s, out var ramp)) return new Palette(ramp);
            Problem($"\"{key}\": unknown ramp \"{s}\"");
        }
        else if (v is List<object?> { Count: > 0 } l)
        {
            var c = new Rgba32[l.Count];
            // A bad entry is reported and becomes magenta, so the ramp keeps its length.
            for (int i = 0; i < l.Count; i++) c[i] = ToColor(l[i], key);
            return new Palette(c);
        }
        else Problem(v == null ? $"missing ramp \"{key}\"" : $"\"{key}\" must be a ramp name or a list of colours");
        return new Palette(new Rgba32(255, 0, 255));
    }

    /// <summary>
    /// minCount counts numbers, not points: three points need 6. With even set, [[1, 2], [3.7, 4]]
    /// becomes 1, 2, 3, 4; without it nested lists are refused. After a problem the array holds
    /// minCount zeros, so a caller can still index that many.
    /// </summary>
    public int[] Ints(string key, int minCount, bool even)
    {
        object? v = Value(key);
        if (v is List<object?> l)
        {
            // [[x, y], ...] is accepted as well as a flat list
            int[]? r = l.Count > 0 && l[0] is List<object?> ? (even ? Flatten(l, key) : null) : FlatNumbers(l);
            if (r != null && r.Length >= minCount && (!even || r.Length % 2 == 0)) return r;
        }
        Problem($"\"{key}\" must be a list of at least {minCount} numbers{(even ? " (x, y pairs)" : "")}");
        return new int[minCount];
    }

    /// <summary>
    /// Null as soon as one entry is not a number, which makes Ints refuse the whole list.
    /// </summary>
    private static int[]? FlatNumbers(List<object?> l)
    {
        var r = new int[l.Count];
        for (int i = 0; i < l.Count; i++)
        {
            if (l[i] is double d) r[i] = (int)Math.Floor(d);
            else return null;
        }
        return r;
    }

    private int[]? Flatten(List<object?> l, string key)
    {
        var r = new int[l.Count * 2];
        for (int i = 0; i < l.Count; i++)
        {
            if (l[i] is List<object?> { Count: 2 } p && p[0] is double a && p[1] is double b) { r[i * 2] = (int)Math.Floor(a); r[i * 2 + 1] = (int)Math.Floor(b); }
            else return null;
        }
        return r;
    }

    /// <summary>
    /// Goes through Problem, so a misspelled parameter also sets Failed and ends a repeat after its
    /// first round.
    /// </summary>
    public void ReportUnused(HashSet<string> control)
    {
        foreach (var k in raw.Keys)
            if (!used.Contains(k) && !control.Contains(k)) Problem($"unknown parameter \"{k}\"");
    }
}
