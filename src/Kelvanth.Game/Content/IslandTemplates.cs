using System.Globalization;
using System.Numerics;

namespace Kelvanth.Game.Content;

/// <summary>One object of an island layout: a sprite standing in grid cell (x, z) at a height.</summary>
public readonly struct IslandObject
{
    public readonly int x, z;
    public readonly float height;
    public readonly string sprite;
    /// <summary>1-based line of the template text, for messages.</summary>
    public readonly int line;

    public IslandObject(int x, int z, float height, string sprite, int line)
    {
        this.x = x; this.z = z; this.height = height; this.sprite = sprite; this.line = line;
    }
}

/// <summary>A parsed island template: objects in cell order, each cell's stack bottom to top.</summary>
public sealed class IslandLayout
{
    public readonly string name;
    /// <summary>File the layout came from, relative to the content folder (for messages).</summary>
    public readonly string source;
    public readonly List<IslandObject> objects = new();

    public IslandLayout(string name, string source)
    {
        this.name = name;
        this.source = source;
    }
}

/// <summary>
/// Island templates as hand-editable text. A file holds "codes" lines that bind one-character codes to
/// sprite names, and 13 rows of 13 cells (row = z, column = x). A cell is a run of code[height] elements
/// from the bottom up, e.g. "w1" (wood at height 1) or "w1M" (wood with a mast standing on it); an element
/// without a height stands at the height of the element below it. "." is an empty cell. Lines starting
/// with "#" are comments.
/// </summary>
public static class IslandTemplates
{
    public const int Size = 13;
    public const int Half = 6;
    public const string AllyMarkerSprite = "SmallProps_12";
    public const string EnemyMarkerSprite = "SmallProps_13";

    public static IslandLayout Parse(string text, string name, string source, List<string> problems)
    {
        var layout = new IslandLayout(name, source);
        var codes = new Dictionary<char, string>();
        var pendingRows = new List<(string line, int lineNo)>();

        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            int lineNo = n + 1;
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("codes", StringComparison.Ordinal) && (line.Length == 5 || char.IsWhiteSpace(line[5])))
            {
                ParseCodes(line.Substring(5), codes, source, lineNo, problems);
                continue;
            }
            pendingRows.Add((line, lineNo));
        }

        // Rows are read after all code lines so a file may define its codes anywhere.
        for (int z = 0; z < pendingRows.Count; z++)
        {
            var (line, lineNo) = pendingRows[z];
            if (z >= Size)
            {
                problems.Add($"{source}: line {lineNo}: row {z + 1} lies outside the {Size}x{Size} grid");
                continue;
            }
            string[] cells = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != Size)
                problems.Add($"{source}: line {lineNo}: row {z} has {cells.Length} cells, {Size} expected");
            for (int x = 0; x < cells.Length && x < Size; x++)
                ParseCell(cells[x], x, z, codes, layout, source, lineNo, problems);
        }
        if (pendingRows.Count < Size)
            problems.Add($"{source}: has {pendingRows.Count} rows, {Size} expected");
        return layout;
    }

    private static void ParseCodes(string rest, Dictionary<char, string> codes, string source, int lineNo, List<string> problems)
    {
        foreach (string pair in rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq != 1 || pair.Length < 3 || char.IsDigit(pair[0]) || pair[0] == '.')
            {
                problems.Add($"{source}: line {lineNo}: bad code definition '{pair}' (expected c=SpriteName, c not a digit or '.')");
                continue;
            }
            string sprite = pair.Substring(2);
            if (codes.TryGetValue(pair[0], out var old) && old != sprite)
                problems.Add($"{source}: line {lineNo}: code '{pair[0]}' already means {old}");
            else codes[pair[0]] = sprite;
        }
    }

    private static void ParseCell(string cell, int x, int z, Dictionary<char, string> codes, IslandLayout layout,
        string source, int lineNo, List<string> problems)
    {
        if (cell == ".") return;
        float height = 0f;
        int i = 0;
        while (i < cell.Length)
        {
            char code = cell[i++];
            int start = i;
            while (i < cell.Length && (char.IsDigit(cell[i]) || cell[i] == '.')) i++;
            if (i > start)
            {
                if (!float.TryParse(cell.AsSpan(start, i - start), NumberStyles.Float, CultureInfo.InvariantCulture, out height))
                {
                    problems.Add($"{source}: line {lineNo}: cell ({x},{z}) '{cell}': bad height '{cell.Substring(start, i - start)}'");
                    return;
                }
            }
            if (!codes.TryGetValue(code, out var sprite))
            {
                problems.Add($"{source}: line {lineNo}: cell ({x},{z}) '{cell}': unknown code '{code}'");
                continue;
            }
            layout.objects.Add(new IslandObject(x, z, height, sprite, lineNo));
        }
    }

    /// <summary>
    /// Object name whose <see cref="Utils.CleanString"/> is the sprite name: everything up to ")" and the
    /// two characters after it is dropped.
    /// </summary>
    public static string ObjectName(in IslandObject o)
    {
        string prefix = o.sprite == AllyMarkerSprite || o.sprite == EnemyMarkerSprite ? "Spawn"
            : GameHelpers.TileKindFromSprite(o.sprite) != TileKind.None ? "Tile" : "Prop";
        return $"{prefix}({o.x},{o.z}): {o.sprite}";
    }

    public static Vector3 LocalPosition(in IslandObject o) => new(o.x - Half, o.height, o.z - Half);

    /// <summary>
    /// A template that builds one root object with a child per layout object, each with an
    /// <see cref="IsoTile"/> and a <see cref="SpriteRenderer"/>. Sprites are resolved now, once.
    /// </summary>
    public static ObjectTemplate Expand(IslandLayout layout, Func<string, Sprite?> resolveSprite)
    {
        int count = layout.objects.Count;
        var names = new string[count];
        var positions = new Vector3[count];
        var sprites = new Sprite?[count];
        var orders = new int[count];
        for (int k = 0; k < count; k++)
        {
            var o = layout.objects[k];
            names[k] = ObjectName(o);
            positions[k] = LocalPosition(o);
            sprites[k] = resolveSprite(o.sprite);
            // Stack order within a cell breaks depth ties so a prop draws over the tile it stands on.
            orders[k] = k > 0 && layout.objects[k - 1].x == o.x && layout.objects[k - 1].z == o.z ? orders[k - 1] + 1 : 0;
        }
        string rootName = layout.name;
        return new ObjectTemplate(rootName, parent =>
        {
            var root = new GameObject(rootName, parent);
            for (int k = 0; k < count; k++)
            {
                var go = new GameObject(names[k], root.transform);
                go.transform.localPosition = positions[k];
                go.AddComponent<IsoTile>();
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = sprites[k];
                sr.sortingOrder = orders[k];
            }
            return root;
        });
    }
}
