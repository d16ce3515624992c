using System.Numerics;
using Raylib_cs;
using EngineColor = Kelvanth.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Kelvanth.Desktop;

/// <summary>
/// Draws the engine's interface draw list in logical pixels. Sprites come through the renderer's texture cache; text
/// is drawn from the default font's atlas, uploaded once when the drawer is made. Allocates nothing per frame.
/// </summary>
public sealed class WidgetDrawer : IInterfaceDrawer
{
    private readonly TextureCache textures;
    private readonly InterfaceDrawList list = new();

    public WidgetDrawer(TextureCache textures)
    {
        this.textures = textures;
        // Set before the first frame: widget input hit-tests against the same picture size.
        Canvas.screenSize = new Vector2(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        textures.Get(FontAtlas.For(PixelFont.Default).texture);
    }

    public InterfaceDrawList DrawList => list;

    public void Draw(in ScreenLayout layout)
    {
        list.Build();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var dest = new Rectangle(c.dest.x, c.dest.y, c.dest.width, c.dest.height);
            var color = ToRl(c.color);
            if (c.texture == null)
            {
                Raylib.DrawRectangleRec(dest, color);
                continue;
            }
            var src = new Rectangle(c.source.x, c.source.y, c.source.width, c.source.height);
            Raylib.DrawTexturePro(textures.Get(c.texture), src, dest, Vector2.Zero, 0f, color);
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
