using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Kelvanth.Desktop.Window;

/// <summary>One textured quad as raylib draws it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Quad : IPictureQuad
{
    public Texture2D texture;
    public Rectangle source, dest;
    public RlColor color;

    public readonly float DestX => dest.X;
    public readonly float DestY => dest.Y;
    public readonly float DestWidth => dest.Width;
    public readonly float DestHeight => dest.Height;
}

/// <summary>
/// A frame's quads, recorded before anything is drawn so a frame equal to the last one shown can be left out.
/// Grows to the largest frame seen and then allocates nothing.
/// </summary>
public sealed class QuadList
{
    private Quad[] items = new Quad[512];

    public int Count { get; private set; }
    public ReadOnlySpan<Quad> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Makes this list the same quads as <paramref name="other"/>; grows only to a larger list than seen.</summary>
    public void CopyFrom(QuadList other)
    {
        if (items.Length < other.Count) items = new Quad[other.items.Length];
        other.Items.CopyTo(items);
        Count = other.Count;
    }

    public void Add(Texture2D texture, Rectangle source, Rectangle dest, RlColor color)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var q = ref items[Count++];
        q.texture = texture;
        q.source = source;
        q.dest = dest;
        q.color = color;
    }

    /// <summary>Byte for byte the same quads in the same order.</summary>
    public bool SameAs(QuadList other) =>
        MemoryMarshal.AsBytes(Items).SequenceEqual(MemoryMarshal.AsBytes(other.Items));

    /// <summary>Draws the quads that can touch <paramref name="region"/>; the caller clips to it.</summary>
    public void Draw(DirtyRegions regions, PixelRect region)
    {
        var span = Items;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var q = ref span[i];
            if (regions.Reaches(in q, region))
                Raylib.DrawTexturePro(q.texture, q.source, q.dest, System.Numerics.Vector2.Zero, 0f, q.color);
        }
    }

    public void Draw()
    {
        var span = Items;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var q = ref span[i];
            Raylib.DrawTexturePro(q.texture, q.source, q.dest, System.Numerics.Vector2.Zero, 0f, q.color);
        }
    }
}
