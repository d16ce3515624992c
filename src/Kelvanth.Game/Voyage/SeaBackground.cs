using System.Numerics;

namespace Kelvanth.Game.Voyage;

/// <summary>
/// The sea behind the island, drawn as one world sprite that follows the camera far behind everything else.
/// It reads the background material like a shader would: the four gradient colours (repainted only when one
/// changes) and the global wind clock, which drifts the foam sideways.
/// </summary>
public sealed class SeaBackground : Behaviour
{
    // One texel is one art pixel at the game's camera size; the picture is 16:9, plus one foam period of slack.
    public const int Width = 768;
    public const int Height = 384;
    public const int FoamPeriod = 64;
    public const float FoamTexelsPerWind = 8f;
    /// <summary>How far back along the view the sprite sits; it projects to the same point, so only depth changes.</summary>
    public const float BackDistance = 1000f;

    public Material? material;
    public SpriteRenderer? spriteRenderer;
    public Texture2D? texture;

    private readonly Color[] painted = new Color[4];
    private bool hasPainted;

    protected override void LateUpdate() => Follow(Camera.main);

    public void Follow(Camera? camera)
    {
        if (material == null || spriteRenderer == null) return;
        if (!hasPainted || ColoursChanged(material)) Repaint(material, camera);
        if (camera == null) return;

        var t = transform;
        float scale = MathF.Max(1f, 2f * camera.orthographicSize * IsoProjection.UnitHeightPx / Height);
        float drift = Material.GetGlobalFloat(WeatherController.DeltaTimeParameter) * FoamTexelsPerWind % FoamPeriod;
        if (drift < 0f) drift += FoamPeriod;
        // Screen x is (x − z) · 16: half the shift on each axis, in art pixels.
        float dx = (drift - FoamPeriod * 0.5f) * scale / (2f * IsoProjection.TileHalfWidthPx);
        t.position = camera.transform.position + new Vector3(dx - BackDistance, -BackDistance, -dx - BackDistance);
        t.localScale = new Vector3(scale, scale, 1f);
    }

    private bool ColoursChanged(Material m)
    {
        var names = WeatherController.GradientParameters;
        for (int i = 0; i < painted.Length; i++)
            if (!m.GetColor(names[i]).Equals(painted[i])) return true;
        return false;
    }

    private void Repaint(Material m, Camera? camera)
    {
        var names = WeatherController.GradientParameters;
        for (int i = 0; i < painted.Length; i++) painted[i] = m.GetColor(names[i]);
        hasPainted = true;

        if (texture == null)
        {
            texture = new Texture2D(Width, Height, name: "SeaBackground");
            spriteRenderer!.sprite = Sprite.Whole("SeaBackground", texture, new Vector2(0.5f, 0.5f));
        }
        Paint(texture.pixels, painted);
        texture.Apply();
        // A host that clears to the camera colour shows the deep sea at any edge the sprite leaves.
        if (camera != null) camera.backgroundColor = painted[0];
    }

    /// <summary>
    /// Colour 4 at the top (the far, light water) down to colour 1 at the bottom, in solid bands with ordered
    /// dithering where two meet, and short foam dashes repeating every <see cref="FoamPeriod"/> columns.
    /// </summary>
    public static void Paint(byte[] pixels, ReadOnlySpan<Color> colours)
    {
        for (int y = 0; y < Height; y++)
        {
            float v = Math.Clamp((1f - y / (float)(Height - 1)) * 4f - 0.5f, 0f, 3f);
            int band = Math.Min((int)v, 2);
            float f = Math.Clamp((v - band - 0.5f) * 2.5f + 0.5f, 0f, 1f);
            for (int x = 0; x < Width; x++)
            {
                float threshold = (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
                Put(pixels, x, y, f > threshold ? colours[band + 1] : colours[band]);
            }
        }

        const int dashes = 14;
        for (int n = 0; n < dashes; n++)
        {
            int fx = (int)(Hash((uint)n * 2u + 1u) % FoamPeriod);
            int fy = 2 + (int)(Hash((uint)n * 2u + 2u) % (Height - 4));
            for (int x0 = fx; x0 < Width; x0 += FoamPeriod)
            {
                Foam(pixels, x0, fy, 0.5f);
                Foam(pixels, x0 + 1, fy, 0.5f);
                Foam(pixels, x0 + 2, fy, 0.3f);
            }
        }
    }

    private static readonly byte[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static void Put(byte[] p, int x, int y, Color c)
    {
        int k = (y * Width + x) * 4;
        p[k] = ToByte(c.r);
        p[k + 1] = ToByte(c.g);
        p[k + 2] = ToByte(c.b);
        p[k + 3] = 255;
    }

    // Whitens a pixel toward foam; a dash that runs off the right edge wraps, so the drift stays seamless.
    private static void Foam(byte[] p, int x, int y, float amount)
    {
        int k = (y * Width + x % Width) * 4;
        for (int c = 0; c < 3; c++) p[k + c] = (byte)(p[k + c] + (255 - p[k + c]) * amount + 0.5f);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    // Fixed dash placement, apart from the game's random source so painting never shifts a seeded run.
    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        return x ^ (x >> 16);
    }
}
