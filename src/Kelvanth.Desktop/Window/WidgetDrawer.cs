using System.Numerics;
using Raylib_cs;
using EngineColor = Kelvanth.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// Draws the engine's interface draw list in logical pixels. Sprites come through the renderer's texture cache; text
/// is drawn from the default font's atlas, uploaded once when the drawer is made. Allocates nothing per frame.
/// </summary>
public sealed class WidgetDrawer : IInterfaceDrawer
{
    private readonly TextureCache textures;
    private readonly InterfaceDrawList list = new();
    /// <summary>One white pixel on the interface's atlas: plain rectangles are drawn from it, so they batch with the pictures.</summary>
    private readonly Kelvanth.Engine.Graphics.Texture2D white = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    /// <summary>The interface keeps its pictures on atlas pages of its own (<paramref name="textures"/>).</summary>
    public WidgetDrawer(TextureCache textures)
    {
        this.textures = textures;
        // Set before the first frame: widget input hit-tests against the same picture size.
        Canvas.screenSize = new Vector2(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        textures.Get(white);
        textures.Get(FontAtlas.For(PixelFont.Default).texture);
    }

    public InterfaceDrawList DrawList => list;

    /// <summary>Quads of the last frame, the logical pixels they covered, and how many of them were fully transparent.</summary>
    public int QuadsDrawn { get; private set; }
    public float QuadArea { get; private set; }
    public int InvisibleQuads { get; private set; }

    /// <summary>Draws at once (a drawer of its own); the renderer records instead, through <see cref="Record"/>.</summary>
    public void Draw(in ScreenLayout layout)
    {
        scratch.Clear();
        Record(scratch);
        scratch.Draw();
    }

    private readonly QuadList scratch = new();

    /// <summary>Builds the interface's quads for this frame into <paramref name="quads"/> (cleared first by the caller).</summary>
    public void Record(QuadList quads)
    {
        list.Build();
        var commands = list.Commands;
        float area = 0f;
        int invisible = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            area += c.dest.width * c.dest.height;
            if (c.color.a <= 0f) invisible++;
            var dest = new Rectangle(c.dest.x, c.dest.y, c.dest.width, c.dest.height);
            var color = ToRl(c.color);
            if (c.texture == null)
            {
                var w = textures.Get(white);
                quads.Add(w.page, new Rectangle(w.x, w.y, 1, 1), dest, color);
                continue;
            }
            var slot = textures.Get(c.texture);
            var src = new Rectangle(c.source.x + slot.x, c.source.y + slot.y, c.source.width, c.source.height);
            quads.Add(slot.page, src, dest, color);
        }
        QuadsDrawn = commands.Length;
        QuadArea = area;
        InvisibleQuads = invisible;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
