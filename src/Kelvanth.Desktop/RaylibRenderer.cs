using System.Numerics;
using Raylib_cs;
using EngineColor = Kelvanth.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Kelvanth.Desktop;

/// <summary>
/// Draws the world into a fixed-size picture, puts it in the window letterboxed through the screen filter,
/// then lets the interface drawer paint on top. Nothing here allocates once the textures are uploaded.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public const int LogicalWidth = 640;
    public const int LogicalHeight = 360;

    private readonly RenderTexture2D world;
    private readonly ScreenFilterShader filter;
    private readonly SpriteCollector collector = new();
    private readonly TextureCache textures = new();
    private ScreenLayout layout;

    /// <summary>Paints the interface each frame; null draws none.</summary>
    public IInterfaceDrawer? InterfaceDrawer { get; set; }

    public ScreenLayout Layout => layout;
    public bool FilterShaderActive => filter.IsValid;
    public TextureCache Textures => textures;

    /// <summary>Needs an open window.</summary>
    public RaylibRenderer()
    {
        world = Raylib.LoadRenderTexture(LogicalWidth, LogicalHeight);
        Raylib.SetTextureFilter(world.Texture, TextureFilter.Point);
        filter = new ScreenFilterShader();
        UpdateLayout();
    }

    private void UpdateLayout() =>
        layout = ScreenLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);

    /// <summary>The engine's input hook: the mouse as touch, in logical interface pixels.</summary>
    public void PollInput()
    {
        UpdateLayout();
        var p = layout.WindowToLogical(Raylib.GetMousePosition());
        Input.SetPointer(p, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left));
        // The right button and the wheel stand in for the two-finger tap (the zoom toggle).
        Input.SetSecondaryButton(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonPressed(MouseButton.Right));
        Input.AddScroll(Raylib.GetMouseWheelMove());
    }

    public void DrawWorld()
    {
        var cam = Camera.main;
        Raylib.BeginTextureMode(world);
        Raylib.ClearBackground(cam != null ? ToRl(cam.backgroundColor) : RlColor.Black);
        if (cam != null && cam.enabled) DrawSprites(cam);
        Raylib.EndTextureMode();
    }

    private void DrawSprites(Camera cam)
    {
        float ortho = MathF.Max(cam.orthographicSize, 0.01f);
        float zoom = LogicalHeight / (2f * ortho * IsoProjection.UnitHeightPx);
        var camPx = IsoProjection.Project(cam.transform.position);
        float cx = LogicalWidth * 0.5f, cy = LogicalHeight * 0.5f;

        collector.Collect(Scene.Current);
        var items = collector.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].renderer;
            var s = r.sprite;
            if (s == null) continue;
            var gpu = textures.Get(s.texture);

            var scale = r.transform.lossyScale;
            bool fx = r.flipX ^ (scale.X < 0f);
            bool fy = r.flipY ^ (scale.Y < 0f);
            float w = s.width * MathF.Abs(scale.X) * zoom;
            float h = s.height * MathF.Abs(scale.Y) * zoom;
            if (w <= 0f || h <= 0f) continue;
            // A flipped sprite mirrors about its pivot, so the pivot stays on the world point.
            float px = fx ? 1f - s.pivot.X : s.pivot.X;
            float py = fy ? 1f - s.pivot.Y : s.pivot.Y;

            var at = IsoProjection.Project(items[i].world);
            float sx = (at.X - camPx.X) * zoom + cx - px * w;
            float sy = (at.Y - camPx.Y) * zoom + cy - py * h;
            // Whole logical pixels: sprites stay on the picture's pixel grid.
            var dest = new Rectangle(MathF.Round(sx), MathF.Round(sy), w, h);
            var src = new Rectangle(s.x, s.y, fx ? -s.width : s.width, fy ? -s.height : s.height);
            Raylib.DrawTexturePro(gpu, src, dest, Vector2.Zero, 0f, ToRl(r.color));
        }
    }

    public void ApplyScreenFilter()
    {
        UpdateLayout();
        Raylib.ClearBackground(RlColor.Black);
        // Render textures are stored bottom-up: a negative source height turns the picture upright.
        var src = new Rectangle(0, 0, LogicalWidth, -LogicalHeight);
        var dest = new Rectangle(layout.OffsetX, layout.OffsetY, layout.Width, layout.Height);
        float saturation = ScreenFilter.CurrentSaturation;
        float brightness = ScreenFilter.CurrentBrightness;
        if (filter.IsValid)
        {
            filter.Begin(saturation, brightness);
            Raylib.DrawTexturePro(world.Texture, src, dest, Vector2.Zero, 0f, RlColor.White);
            filter.End();
        }
        else
        {
            byte b = ToByte(brightness);
            Raylib.DrawTexturePro(world.Texture, src, dest, Vector2.Zero, 0f, new RlColor(b, b, b, (byte)255));
        }
    }

    public void DrawInterface()
    {
        var drawer = InterfaceDrawer;
        if (drawer == null) return;
        Raylib.BeginScissorMode((int)layout.OffsetX, (int)layout.OffsetY, (int)MathF.Ceiling(layout.Width), (int)MathF.Ceiling(layout.Height));
        var view = new Camera2D(new Vector2(layout.OffsetX, layout.OffsetY), Vector2.Zero, 0f, layout.Scale);
        Raylib.BeginMode2D(view);
        drawer.Draw(in layout);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    /// <summary>Saves what has been drawn to the window this frame; call before the frame is presented.</summary>
    public static bool SaveWindowPicture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public void Dispose()
    {
        textures.Dispose();
        filter.Dispose();
        Raylib.UnloadRenderTexture(world);
    }
}
