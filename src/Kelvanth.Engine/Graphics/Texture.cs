using System.Numerics;

namespace Kelvanth.Engine.Graphics;

/// <summary>RGBA32 pixels, row-major from the top-left. Hosts upload it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    private static int nextId;

    public readonly int Id = Interlocked.Increment(ref nextId);
    public string name;
    public readonly int width, height;
    public readonly byte[] pixels;
    public int Version { get; private set; }

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    /// <summary>Call after changing <see cref="pixels"/>.</summary>
    public void Apply() => Version++;
}

/// <summary>A region of a texture with a pivot. One sprite pixel is one art pixel on screen at zoom 1.</summary>
public sealed class Sprite
{
    public string name;
    public readonly Texture2D texture;
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public readonly int x, y, width, height;
    /// <summary>Pivot as a fraction of the region, (0,0) top-left, (0.5,1) bottom centre.</summary>
    public readonly Vector2 pivot;

    public Sprite(string name, Texture2D texture, int x, int y, int width, int height, Vector2 pivot)
    {
        this.name = name;
        this.texture = texture;
        this.x = x; this.y = y; this.width = width; this.height = height;
        this.pivot = pivot;
    }

    public static Sprite Whole(string name, Texture2D texture, Vector2 pivot)
        => new(name, texture, 0, 0, texture.width, texture.height, pivot);

    public override string ToString() => name;
}

/// <summary>Named float and colour parameters read by a host's shader; copies are independent.</summary>
public sealed class Material
{
    private static readonly Dictionary<string, float> globalFloats = new();

    public string name;
    public string shader;
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();

    public Material(string name, string shader = "Sprite")
    {
        this.name = name;
        this.shader = shader;
    }

    public Material(Material source)
    {
        name = source.name + " (Instance)";
        shader = source.shader;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasFloat(string property) => floats.ContainsKey(property);
    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.White;
    public bool HasColor(string property) => colors.ContainsKey(property);

    public static void SetGlobalFloat(string property, float value) => globalFloats[property] = value;
    public static float GetGlobalFloat(string property) => globalFloats.TryGetValue(property, out var v) ? v : 0f;

    internal static void ResetGlobals() => globalFloats.Clear();
}
