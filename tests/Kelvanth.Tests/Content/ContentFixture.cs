using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvanth.Tests.Content;

/// <summary>Loads content folders with placeholder pictures, and makes broken copies of the shipped set.</summary>
internal static class ContentFixture
{
    public static string ShippedDir => TestContent.ShippedDir;

    public static Sprite Placeholder(string name) => Sprite.Whole(name, new Texture2D(1, 1), new Vector2(0.5f, 1f));

    public static ContentSet Load(string dir) => ContentLoader.Load(dir, new AssetLibrary(), Placeholder);

    /// <summary>Problems reported for a folder; empty when it loads.</summary>
    public static IReadOnlyList<string> Problems(string dir)
    {
        try
        {
            Load(dir);
            return Array.Empty<string>();
        }
        catch (ContentException e)
        {
            return e.Problems;
        }
    }

    /// <summary>A private copy of the shipped content that a test may break.</summary>
    public static string CopyShipped()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelvanth-content-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.GetFiles(ShippedDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(ShippedDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }

    private static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Rewrites one JSON file of the folder through <paramref name="change"/>.</summary>
    public static void EditJson(string dir, string file, Action<JsonArray> change)
    {
        string path = Path.Combine(dir, file);
        var array = JsonNode.Parse(File.ReadAllText(path), documentOptions: readOptions)!.AsArray();
        change(array);
        File.WriteAllText(path, array.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static JsonObject Record(JsonArray array, string kindField, string kind)
    {
        foreach (var node in array)
            if (node is JsonObject o && (string?)o[kindField] == kind) return o;
        throw new InvalidOperationException($"no record {kind}");
    }

    /// <summary>Writes an island file and makes it the only template of a map.</summary>
    public static void ReplaceIsland(string dir, string map, string islandName, string text)
    {
        File.WriteAllText(Path.Combine(dir, "islands", islandName + ".txt"), text);
        EditJson(dir, "maps.json", maps => Record(maps, "mapType", map)["mapPrefabs"] = new JsonArray(islandName));
    }

    /// <summary>A valid grass island with both markers; <paramref name="cell"/> may replace single cells ("" leaves one out).</summary>
    public static string GrassIsland(Func<int, int, string?>? cell = null)
    {
        var sb = new System.Text.StringBuilder("codes g=CubeTiles_8 a=SmallProps_12 e=SmallProps_13\n");
        for (int z = 0; z < 13; z++)
        {
            for (int x = 0; x < 13; x++)
            {
                string c = cell?.Invoke(x, z) ?? (x == 2 && z == 2 ? "g2a" : x == 10 && z == 10 ? "g2e" : "g2");
                if (c.Length > 0) sb.Append(c).Append(' ');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
