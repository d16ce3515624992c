using System.Runtime.CompilerServices;

namespace Kelvanth.Engine.Generation;

/// <summary>Colours and texture of an isometric cube; plain values so recipes can fill it in.</summary>
public sealed class IsoCubeStyle
{
    public Rgba32 Top { get; set; } = new(170, 170, 170);
    public Rgba32 Left { get; set; } = new(120, 120, 120);
    public Rgba32 Right { get; set; } = new(90, 90, 90);

    /// <summary>Light rim along the two front edges of the top face; transparent = none.</summary>
    public Rgba32 TopEdge { get; set; }

    /// <summary>Per-face noise shading strength (0 = flat faces).</summary>
    public float NoiseAmount { get; set; }
    public float NoiseCellSize { get; set; } = 2f;
    public int NoiseSeed { get; set; }

    /// <summary>Style with sides derived from the top colour by fixed shading (left -25 %, right -45 %).</summary>
    public static IsoCubeStyle FromTop(Rgba32 top, float noiseAmount = 0f, int noiseSeed = 0) => new()
    {
        Top = top,
        Left = top.Shade(-0.25f),
        Right = top.Shade(-0.45f),
        NoiseAmount = noiseAmount,
        NoiseSeed = noiseSeed,
    };
}

/// <summary>2:1 isometric conventions shared by the iso drawing helpers.</summary>
public static class Iso
{
    /// <summary>Height of the top diamond for a tile width (2:1).</summary>
    public static int DiamondHeight(int tileWidth) => tileWidth / 2;

    /// <summary>Bounding box of a cube drawn with <see cref="PixelCanvas.DrawIsoCube(int,int,int,int,IsoCubeStyle)"/>.</summary>
    public static (int Width, int Height) CubeSize(int tileWidth, int sideHeight) => (tileWidth, tileWidth / 2 + sideHeight);

    /// <summary>Top-left of tile (tx, ty) at elevation z pixels, with tile (0, 0) at the origin.</summary>
    public static (int X, int Y) TileToPixel(int tx, int ty, int tileWidth, int z = 0) =>
        ((tx - ty) * (tileWidth / 2), (tx + ty) * (tileWidth / 4) - z);

    // First row of the top diamond in a column: the outline climbs one row per two columns from the
    // centre outwards. With this shape, tiles placed by TileToPixel cover the plane exactly once.
    internal static int ColumnTop(int column, int tileWidth)
    {
        int half = tileWidth / 2;
        int fromCentre = column < half ? half - 1 - column : column - half;
        return (fromCentre + 1) / 2;
    }
}

public sealed partial class PixelCanvas
{
    /// <summary>
    /// Flat 2:1 diamond in the box (x, y, tileWidth, tileWidth/2); the outer columns stay empty so
    /// neighbouring tiles (offset by half the width and a quarter of it down) meet without overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawIsoDiamond(int x, int y, int tileWidth, Rgba32 c)
    {
        int h = tileWidth / 2;
        for (int col = 0; col < tileWidth; col++)
        {
            int t = Iso.ColumnTop(col, tileWidth);
            if (t <= h - 1 - t) VLine(x + col, y + t, y + h - 1 - t, c);
        }
    }

    /// <summary>Just the rim of <see cref="DrawIsoDiamond"/> (e.g. a tile cursor).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawIsoDiamondEdge(int x, int y, int tileWidth, Rgba32 c)
    {
        int h = tileWidth / 2;
        for (int col = 0; col < tileWidth; col++)
        {
            int t = Iso.ColumnTop(col, tileWidth);
            int top = y + t, bottom = y + h - 1 - t;
            if (top > bottom) continue;
            Plot(x + col, top, c);
            if (bottom != top) Plot(x + col, bottom, c);
        }
    }

    /// <summary>
    /// Isometric block: diamond top of tileWidth x tileWidth/2 and two side faces sideHeight tall.
    /// Bounding box is (x, y) with size <see cref="Iso.CubeSize"/>. Faces meet without gaps or overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawIsoCube(int x, int y, int tileWidth, int sideHeight, IsoCubeStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (tileWidth < 2) return;
        int h = tileWidth / 2, half = tileWidth / 2;
        bool edge = style.TopEdge.A != 0;
        bool noise = style.NoiseAmount != 0f;
        float inv = 1f / MathF.Max(style.NoiseCellSize, 0.01f);
        for (int col = 0; col < tileWidth; col++)
        {
            int px = x + col;
            if ((uint)px >= (uint)Width) continue;
            int t = Iso.ColumnTop(col, tileWidth);
            int top0 = y + t, top1 = y + h - 1 - t; // top1 < top0 in the tip columns: side face only
            bool left = col < half;
            Rgba32 side = left ? style.Left : style.Right;
            for (int py = top0; py <= top1 + sideHeight; py++)
            {
                if ((uint)py >= (uint)Height) continue;
                bool isTop = py <= top1;
                Rgba32 c = isTop ? (edge && py == top1 ? style.TopEdge : style.Top) : side;
                if (noise)
                {
                    // each face gets its own noise field so the edges read as separate surfaces
                    int faceSeed = style.NoiseSeed + (isTop ? 0 : left ? 7919 : 15887);
                    float v = ValueNoise.Sample((px - x) * inv, (py - y) * inv, faceSeed);
                    c = c.Shade((v * 2f - 1f) * style.NoiseAmount);
                }
                Plot(px, py, c);
            }
        }
    }

    public void DrawIsoCube(int x, int y, int tileWidth, int sideHeight, Rgba32 top, Rgba32 left, Rgba32 right) =>
        DrawIsoCube(x, y, tileWidth, sideHeight, new IsoCubeStyle { Top = top, Left = left, Right = right });

    /// <summary>Vertical run y0..y1 inclusive, clipped, current mode.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void VLine(int x, int y0, int y1, Rgba32 c)
    {
        if ((uint)x >= (uint)Width) return;
        if (y0 > y1) (y0, y1) = (y1, y0);
        for (int y = Math.Max(y0, 0); y <= Math.Min(y1, Height - 1); y++) Plot(x, y, c);
    }
}
