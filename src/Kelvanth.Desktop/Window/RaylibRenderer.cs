using System.Numerics;
using Kelvanth.Game.Interface;
using Raylib_cs;
using EngineColor = Kelvanth.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// Draws the world into a fixed-size picture, puts it in the window letterboxed through the screen filter,
/// then lets the interface drawer paint on top. The engine's drawing steps only record the frame's quads;
/// <see cref="Present"/> then draws it, or leaves it out when it would show exactly what the window shows
/// already (an idle menu), and re-renders the world picture only when the world's part changed.
/// Nothing here allocates once the textures are uploaded.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public const int LogicalWidth = 640;
    public const int LogicalHeight = 360;

    /// <summary>
    /// Picture pixels per logical pixel at the far zoom. There an art pixel would cover 6/7 of a picture pixel,
    /// and nearest sampling would make art pixels 0 or 1 pixels wide: the world is drawn at one art pixel per
    /// pixel into a picture this much larger, which is then scaled into the window smoothly, so every art pixel
    /// comes out the same size. The normal zoom (and its short pulses) keep the 640×360 picture drawn unfiltered.
    /// </summary>
    public const float FarScale = CameraController.FarZoom / CameraController.NormalZoom;
    public static readonly int FarWidth = (int)MathF.Ceiling(LogicalWidth * FarScale - 0.001f);
    public static readonly int FarHeight = (int)MathF.Ceiling(LogicalHeight * FarScale - 0.001f);

    private readonly RenderTexture2D world, farWorld;
    // This frame's picture is the far one, and the one the window shows; picture pixels per logical pixel.
    private bool far, shownFar;
    private float pictureScale = 1f, drawZoom;
    private readonly DirtyRegions dirtyNormal = new(LogicalWidth, LogicalHeight), dirtyFar = new(FarWidth, FarHeight);
    private DirtyRegions dirty => far ? dirtyFar : dirtyNormal;
    private RenderTexture2D Target => far ? farWorld : world;
    private int PictureWidth => far ? FarWidth : LogicalWidth;
    private int PictureHeight => far ? FarHeight : LogicalHeight;
    private readonly ScreenFilterShader filter;
    private readonly SpriteCollector collector = new();
    // The world's pages keep their pixels for the CPU's drawing of the picture.
    private readonly TextureCache textures = new(keepPixels: true);
    private readonly WorldCompositor compositor;
    // The interface's pages keep their pixels too, for laying the interface into one picture.
    private readonly TextureCache interfaceTextures = new(keepPixels: true);
    private readonly InterfaceLayer interfaceLayer = new();
    private ScreenLayout layout;
    private readonly WindowMouse mouse = WindowMouse.Open(static () => Raylib.GetWindowPosition());

    // This frame's record, and the one last shown (swapped after each present).
    private QuadList worldQuads = new(), shownWorld = new();
    private QuadList interfaceQuads = new(), shownInterface = new();
    private RlColor background, shownBackground;
    private float saturation = 1f, brightness = 1f, shownSaturation = float.NaN, shownBrightness = float.NaN;
    private int screenW, screenH, shownScreenW, shownScreenH;
    private int shownWorldUploads = -1, shownInterfaceUploads = -1;
    private bool worldPictureValid;
    private Vector2 cameraAt, shownCameraAt;
    private float cameraZoom, shownCameraZoom, shownPictureScale = 1f;

    /// <summary>Sprites drawn into the world picture last frame, and the logical pixels they covered (overdraw counted).</summary>
    public int SpritesDrawn { get; private set; }
    public float SpriteArea { get; private set; }

    /// <summary>Paints the interface each frame; null draws none.</summary>
    public IInterfaceDrawer? InterfaceDrawer { get; set; }

    public ScreenLayout Layout => layout;
    public bool FilterShaderActive => filter.IsValid;
    /// <summary>Atlas pages of the world's sprites.</summary>
    public TextureCache Textures => textures;
    /// <summary>Atlas pages of the interface, drawn after the world.</summary>
    public TextureCache InterfaceTextures => interfaceTextures;

    /// <summary>Needs an open window.</summary>
    public RaylibRenderer()
    {
        world = ColourOnlyTarget(LogicalWidth, LogicalHeight);
        Raylib.SetTextureFilter(world.Texture, TextureFilter.Point);
        farWorld = ColourOnlyTarget(FarWidth, FarHeight);
        Raylib.SetTextureFilter(farWorld.Texture, TextureFilter.Bilinear);
        // The window shows a little less than the whole far picture: its edge texels must not blend with the other side.
        Raylib.SetTextureWrap(farWorld.Texture, TextureWrap.Clamp);
        filter = new ScreenFilterShader();
        // The renderer is made while the game boots: the atlas pages' making is kept out of the first frame.
        textures.Reserve();
        interfaceTextures.Reserve();
        compositor = new WorldCompositor(LogicalWidth, LogicalHeight, textures, FarWidth, FarHeight);
        UpdateLayout();
    }

    /// <summary>
    /// A render target with a colour texture and no depth buffer: sprites are ordered before they are drawn, and
    /// without the unused depth attachment each pass into it is cheaper (about 6 % of a fight frame on software GL).
    /// Falls back to raylib's own target if the driver refuses it.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnlyTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D { Id = fbo, Texture = new Raylib_cs.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
    }

    private void UpdateLayout()
    {
        layout = ScreenLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
        // The interface scalers round their canvases to whole window pixels against this.
        Canvas.windowScale = layout.Scale;
    }

    /// <summary>
    /// Readies drawing the world picture on the CPU (its colour tables are read from the GPU): once the first frame
    /// is shown, so the start-up does not wait for it; until then the GPU pass draws the picture.
    /// </summary>
    public void PrepareCpuDrawing() => compositor.Prepare(filter);

    /// <summary>The engine's input hook: the mouse as touch, in logical interface pixels.</summary>
    public void PollInput()
    {
        UpdateLayout();
        mouse.Feed(layout, new MouseReport(Raylib.GetMousePosition(),
            new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.IsCursorOnScreen(),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.GetMouseWheelMove()));
    }

    public void DrawWorld()
    {
        var cam = Camera.main;
        background = cam != null ? ToRl(cam.backgroundColor) : RlColor.Black;
        worldQuads.Clear();
        cameraAt = Vector2.Zero;
        cameraZoom = 0f;
        far = false;
        pictureScale = 1f;
        if (cam != null && cam.enabled) DrawSprites(cam);
    }

    private void DrawSprites(Camera cam)
    {
        float ortho = MathF.Max(cam.orthographicSize, 0.01f);
        float zoom = LogicalHeight / (2f * ortho * IsoProjection.UnitHeightPx);
        var camPx = IsoProjection.Project(cam.transform.position);
        cameraAt = camPx;
        cameraZoom = zoom;
        // At the far zoom (and its pulses) the larger picture is drawn, at one art pixel per pixel when steady;
        // the normal zoom's pulses never widen the view that far.
        far = zoom * FarScale <= 1.001f;
        if (far)
        {
            float z = zoom * FarScale;
            // Exactly one art pixel per pixel: sprites keep their size and the CPU copies them texel for texel.
            if (MathF.Abs(z - 1f) < 1e-4f) z = 1f;
            pictureScale = z / zoom;
            zoom = z;
            drawZoom = z;
        }
        float cx = PictureWidth * 0.5f, cy = PictureHeight * 0.5f;

        collector.Collect(Scene.Current);
        var items = collector.Items;
        int drawn = 0;
        float area = 0f;
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].renderer;
            var s = r.sprite;
            if (s == null) continue;
            var slot = textures.Get(s.texture);

            var scale = r.transform.lossyScale;
            bool fx = r.flipX ^ (scale.X < 0f);
            bool fy = r.flipY ^ (scale.Y < 0f);
            // Stretched sizes are nudged to ones whose pixels the CPU can draw exactly as the GPU does.
            float w = PixelSnap.SnapSize(s.width * MathF.Abs(scale.X) * zoom, s.width);
            float h = PixelSnap.SnapSize(s.height * MathF.Abs(scale.Y) * zoom, s.height);
            if (w <= 0f || h <= 0f) continue;
            // A flipped sprite mirrors about its pivot, so the pivot stays on the world point.
            float px = fx ? 1f - s.pivot.X : s.pivot.X;
            float py = fy ? 1f - s.pivot.Y : s.pivot.Y;

            var at = IsoProjection.Project(items[i].world);
            float sx = (at.X - camPx.X) * zoom + cx - px * w;
            float sy = (at.Y - camPx.Y) * zoom + cy - py * h;
            // Whole logical pixels: sprites stay on the picture's pixel grid.
            var dest = new Rectangle(MathF.Round(sx), MathF.Round(sy), w, h);
            var src = new Rectangle(s.x + slot.x, s.y + slot.y, fx ? -s.width : s.width, fy ? -s.height : s.height);
            worldQuads.Add(slot.page, src, dest, ToRl(r.color));
            drawn++;
            area += w * h;
        }
        SpritesDrawn = drawn;
        SpriteArea = area;
    }

    public void ApplyScreenFilter()
    {
        UpdateLayout();
        screenW = Raylib.GetScreenWidth();
        screenH = Raylib.GetScreenHeight();
        saturation = ScreenFilter.CurrentSaturation;
        brightness = ScreenFilter.CurrentBrightness;
    }

    /// <summary>
    /// Whether this frame's record differs from what the window shows (or <paramref name="force"/>): then it is
    /// drawn, between the caller's BeginDrawing and EndDrawing. Otherwise nothing is drawn and the caller skips
    /// presenting, so the window keeps the last picture.
    /// </summary>
    public bool NeedsPresent(bool force)
    {
        if (!CheckRedraw) return NeedsPresentCore(force);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool needed = NeedsPresentCore(force);
        CountAllocated(before);
        return needed;
    }

    private bool NeedsPresentCore(bool force)
    {
        if (force || !recordable || !worldPictureValid) return true;
        return !(WorldUnchanged() && interfaceQuads.SameAs(shownInterface) && interfaceTextures.Uploads == shownInterfaceUploads
                 && saturation == shownSaturation && brightness == shownBrightness && screenW == shownScreenW && screenH == shownScreenH);
    }

    private bool WorldUnchanged() =>
        worldPictureValid && far == shownFar && SameColor(background, shownBackground) && textures.Uploads == shownWorldUploads && worldQuads.SameAs(shownWorld);

    /// <summary>Draws the recorded frame into the window; call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        if (!CheckRedraw)
        {
            PresentCore();
            return;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        checkBytes = 0;
        PresentCore();
        presentsChecked++;
        CountAllocated(before + checkBytes);
    }

    private int presentsChecked;
    private long checkBytes;

    /// <summary>Managed bytes the window's side of the frame allocated, warm (from the 60th drawn frame), when checking.</summary>
    public long AllocatedWarm { get; private set; }

    private void CountAllocated(long before)
    {
        if (presentsChecked > 60) AllocatedWarm += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void PresentCore()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        PresentCoreWorld();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        WorldTicks += t1 - t0;
        DrawPicture();
        if (saturation != 1f || brightness != 1f) FilteredPresents++;
        if (layout.OffsetX > 0f || layout.OffsetY > 0f) LetterboxedPresents++;
        DrawRecordedInterface();
        DrawCallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        shownSaturation = saturation;
        shownBrightness = brightness;
        shownScreenW = screenW;
        shownScreenH = screenH;
        shownInterfaceUploads = interfaceTextures.Uploads;
        (shownInterface, interfaceQuads) = (interfaceQuads, shownInterface);
    }

    /// <summary>Stopwatch ticks spent bringing the world picture up to date (on the CPU or by a pass), and issuing the window's draws.</summary>
    public long WorldTicks { get; private set; }
    public long DrawCallTicks { get; private set; }

    private void PresentCoreWorld()
    {
        if (!WorldUnchanged())
        {
            // Same background, camera and pictures: only what the changed quads touch is drawn again.
            compositor.Resize(PictureWidth, PictureHeight);
            bool partial = worldPictureValid && far == shownFar && SameColor(background, shownBackground) && textures.Uploads == shownWorldUploads
                           && cameraAt == shownCameraAt && cameraZoom == shownCameraZoom
                           && dirty.Compute(shownWorld.Items, worldQuads.Items);
            // Drawn on the CPU and uploaded where the copy there is current (a partial redraw needs it to be);
            // otherwise, or where the CPU cannot be sure of the GPU's pixels, by a pass into the render texture.
            bool premultiply = Premultiplies(far);
            bool onCpu = compositor.Usable && (partial && compositor.Valid
                ? dirty.Regions.Length == 0 || compositor.Draw(worldQuads.Items, background, dirty.Regions, false, Target.Texture, premultiply)
                : compositor.Draw(worldQuads.Items, background, default, true, Target.Texture, premultiply));
            // Changes off the picture leave nothing to draw, and the picture's pass is skipped.
            if (!onCpu && (!partial || dirty.Regions.Length > 0))
            {
                compositor.Valid = false;
                Raylib.BeginTextureMode(Target);
                if (partial) RedrawRegions(worldQuads);
                else
                {
                    Raylib.ClearBackground(background);
                    worldQuads.Draw();
                }
                Raylib.EndTextureMode();
            }
            if (partial)
            {
                PartialRedraws++;
                PartialRedrawArea += dirty.RegionArea;
                PartialRedrawMarked += Math.Min((long)dirty.MarkedCells * DirtyRegions.CellSize * DirtyRegions.CellSize, dirty.RegionArea);
                PartialRedrawRegions += dirty.Regions.Length;
            }
            else FullRedraws++;
            if (far) FarRedraws++;
            if (far && drawZoom == 1f) FarRedrawsWhole++;
            if ((partial || onCpu) && CheckRedraw)
            {
                // The check's own read-backs are left out of the count.
                long before = GC.GetAllocatedBytesForCurrentThread();
                CompareWithFullRedraw();
                checkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            worldPictureValid = true;
            shownFar = far;
            shownBackground = background;
            shownWorldUploads = textures.Uploads;
            shownCameraAt = cameraAt;
            shownCameraZoom = cameraZoom;
            shownPictureScale = pictureScale;
            (shownWorld, worldQuads) = (worldQuads, shownWorld);
        }
        // A filter coming on (or going off) over an unchanged world wants the picture in the other form.
        compositor.Reupload(shownFar ? farWorld.Texture : world.Texture, Premultiplies(shownFar));
    }

    /// <summary>
    /// Whether the CPU's uploads carry the copy program's premultiply, so the window shows the picture by a plain
    /// copy: not through the filter, nor for the far picture, whose smooth scaling must mix the colours as drawn.
    /// </summary>
    private bool Premultiplies(bool farPicture) => !farPicture && filter.IsValid && saturation == 1f && brightness == 1f;

    private void RedrawRegions(QuadList quads)
    {
        var regions = dirty.Regions;
        for (int i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            // The same quads as a full redraw, clipped by the scissor (which the clear honours too), so the
            // pixels come out exactly as a full redraw would make them.
            Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
            Raylib.ClearBackground(background);
            quads.Draw(dirty, r);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Test tool: after each partial redraw, draws the picture whole beside it and compares the pixels.</summary>
    public bool CheckRedraw { get; set; }
    /// <summary>World pictures drawn in part and drawn whole so far; partial ones that differed from a whole one.</summary>
    public int PartialRedraws { get; private set; }
    public int FullRedraws { get; private set; }
    /// <summary>World pictures drawn at the far zoom's size.</summary>
    public int FarRedraws { get; private set; }
    /// <summary>Of <see cref="FarRedraws"/>, those drawn at one art pixel per pixel (all but a pulse's).</summary>
    public int FarRedrawsWhole { get; private set; }
    public int RedrawMismatches { get; private set; }
    /// <summary>Frames drawn with the saturation/brightness filter on, and with bars beside the picture.</summary>
    public int FilteredPresents { get; private set; }
    public int LetterboxedPresents { get; private set; }
    /// <summary>Frames whose picture was already premultiplied on the CPU and put in the window as a plain copy.</summary>
    public int PlainPresents { get; private set; }
    /// <summary>The CPU's drawing of the world picture: usable here, frames it drew, frames it left to the GPU as uncertain.</summary>
    public WorldCompositor Compositor => compositor;
    /// <summary>The partial redraws' cover, in pixels, summed: with <see cref="PartialRedraws"/>, the share drawn again.</summary>
    public long PartialRedrawArea { get; private set; }
    public long PartialRedrawRegions { get; private set; }
    /// <summary>Of <see cref="PartialRedrawArea"/>, the pixels of the cells that changed (the rest is merging's waste).</summary>
    public long PartialRedrawMarked { get; private set; }

    private RenderTexture2D checkPicture, farCheckPicture;

    private unsafe void CompareWithFullRedraw()
    {
        if (checkPicture.Id == 0) checkPicture = Raylib.LoadRenderTexture(LogicalWidth, LogicalHeight);
        if (farCheckPicture.Id == 0) farCheckPicture = Raylib.LoadRenderTexture(FarWidth, FarHeight);
        var check = far ? farCheckPicture : checkPicture;
        Raylib.BeginTextureMode(check);
        Raylib.ClearBackground(background);
        worldQuads.Draw();
        Raylib.EndTextureMode();
        var a = Raylib.LoadImageFromTexture(Target.Texture);
        var b = Raylib.LoadImageFromTexture(check.Texture);
        int bytes = PictureWidth * PictureHeight * 4;
        if (compositor.UploadedPremultiplied) compositor.Premultiply(new Span<byte>(b.Data, bytes));
        if (!new ReadOnlySpan<byte>(a.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Data, bytes))) RedrawMismatches++;
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
    }

    private void DrawPicture()
    {
        // Render textures are stored bottom-up: a negative source height turns the picture upright.
        var src = new Rectangle(0, 0, LogicalWidth, -LogicalHeight);
        var picture = world.Texture;
        if (shownFar)
        {
            // The camera's view, centred in the far picture: the same world as the normal picture would show.
            float w = LogicalWidth * shownPictureScale, h = LogicalHeight * shownPictureScale;
            src = new Rectangle((FarWidth - w) * 0.5f, (FarHeight - h) * 0.5f, w, -h);
            picture = farWorld.Texture;
        }
        var dest = new Rectangle(layout.OffsetX, layout.OffsetY, layout.Width, layout.Height);
        if (compositor.UploadedPremultiplied && Premultiplies(shownFar))
        {
            // Already as the copy program would make it: copied with blending off, bars included (opaque black
            // comes out the same blended or not), by the driver's cheapest path.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            ClearUncovered(dest, screenW, screenH);
            Raylib.DrawTexturePro(picture, src, dest, Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            PlainPresents++;
            return;
        }
        ClearUncovered(dest, screenW, screenH);
        if (filter.IsValid)
        {
            // Full colour at full brightness: the filter would change nothing, so it is not run.
            if (saturation == 1f && brightness == 1f) filter.BeginCopy();
            else filter.Begin(saturation, brightness);
            Raylib.DrawTexturePro(picture, src, dest, Vector2.Zero, 0f, RlColor.White);
            filter.End();
            return;
        }
        // Without the programs, blending does the same: the picture's colour times its alpha, none of the old pixel.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        byte b = ToByte(brightness);
        Raylib.DrawTexturePro(picture, src, dest, Vector2.Zero, 0f, new RlColor(b, b, b, (byte)255));
        Raylib.EndBlendMode();
    }

    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlFuncAdd = 0x8006;

    /// <summary>Black bars where the picture leaves the window uncovered; none when it fills the window.</summary>
    private static void ClearUncovered(Rectangle picture, int screenW, int screenH)
    {
        // The bars reach under the picture's edge pixels; the picture, drawn next, replaces whatever it covers.
        int left = (int)MathF.Ceiling(picture.X), top = (int)MathF.Ceiling(picture.Y);
        int right = (int)MathF.Floor(picture.X + picture.Width), bottom = (int)MathF.Floor(picture.Y + picture.Height);
        if (left <= 0 && top <= 0 && right >= screenW && bottom >= screenH) return;
        if (top > 0) Raylib.DrawRectangle(0, 0, screenW, top, RlColor.Black);
        if (bottom < screenH) Raylib.DrawRectangle(0, bottom, screenW, screenH - bottom, RlColor.Black);
        if (left > 0) Raylib.DrawRectangle(0, 0, left, screenH, RlColor.Black);
        if (right < screenW) Raylib.DrawRectangle(right, 0, screenW - right, screenH, RlColor.Black);
    }

    private bool recordable = true;

    public void DrawInterface()
    {
        interfaceQuads.Clear();
        var drawer = InterfaceDrawer;
        // A drawer that paints straight to the window cannot be compared: such frames are always drawn.
        recordable = drawer == null || drawer is WidgetDrawer;
        if (drawer is WidgetDrawer widgets) widgets.Record(interfaceQuads);
    }

    private void DrawRecordedInterface()
    {
        var drawer = InterfaceDrawer;
        if (drawer == null) return;
        // Kept inside the picture; no clip is needed when the picture fills the window.
        bool clip = layout.OffsetX > 0f || layout.OffsetY > 0f || layout.Width < screenW || layout.Height < screenH;
        if (clip) Raylib.BeginScissorMode((int)layout.OffsetX, (int)layout.OffsetY, (int)MathF.Ceiling(layout.Width), (int)MathF.Ceiling(layout.Height));
        var view = new Camera2D(new Vector2(layout.OffsetX, layout.OffsetY), Vector2.Zero, 0f, layout.Scale);
        bool fromLayer = drawer is WidgetDrawer && interfaceLayer.Update(interfaceQuads, interfaceTextures.Uploads, layout, interfaceTextures, compositor);
        if (fromLayer)
        {
            interfaceLayer.Draw(layout, view);
            InterfaceFromLayer++;
        }
        else
        {
            Raylib.BeginMode2D(view);
            if (drawer is WidgetDrawer) interfaceQuads.Draw();
            else drawer.Draw(in layout);
            Raylib.EndMode2D();
        }
        if (clip) Raylib.EndScissorMode();
        if (fromLayer && CheckRedraw)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            CompareLayerWithQuads(view);
            checkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>Frames whose interface came from its laid picture; of those, ones that differed from the quads drawn one by one (when checking).</summary>
    public int InterfaceFromLayer { get; private set; }
    public int LayerMismatches { get; private set; }
    public InterfaceLayer Layer => interfaceLayer;

    private RenderTexture2D layerCheck, quadsCheck;

    /// <summary>
    /// Test tool: the interface drawn from its layer and quad by quad, each over the same opaque and then clear
    /// background in a window-sized texture, compared inside the picture.
    /// </summary>
    private unsafe void CompareLayerWithQuads(Camera2D view)
    {
        if (layerCheck.Id == 0 || layerCheck.Texture.Width != screenW || layerCheck.Texture.Height != screenH)
        {
            if (layerCheck.Id != 0) Raylib.UnloadRenderTexture(layerCheck);
            if (quadsCheck.Id != 0) Raylib.UnloadRenderTexture(quadsCheck);
            layerCheck = Raylib.LoadRenderTexture(screenW, screenH);
            quadsCheck = Raylib.LoadRenderTexture(screenW, screenH);
        }
        bool differs = false;
        foreach (var under in (ReadOnlySpan<RlColor>)[new RlColor(70, 120, 160, 255), new RlColor(0, 0, 0, 0)])
        {
            Raylib.BeginTextureMode(quadsCheck);
            Raylib.ClearBackground(under);
            Raylib.BeginMode2D(view);
            interfaceQuads.Draw();
            Raylib.EndMode2D();
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(layerCheck);
            Raylib.ClearBackground(under);
            interfaceLayer.Draw(layout, view);
            Raylib.EndTextureMode();
            var a = Raylib.LoadImageFromTexture(quadsCheck.Texture);
            var b = Raylib.LoadImageFromTexture(layerCheck.Texture);
            var pa = new ReadOnlySpan<byte>(a.Data, screenW * screenH * 4);
            var pb = new ReadOnlySpan<byte>(b.Data, screenW * screenH * 4);
            // Inside the picture only: the window clips the interface there.
            int x0 = (int)layout.OffsetX, y0 = (int)layout.OffsetY;
            int x1 = Math.Min(screenW, (int)MathF.Ceiling(layout.OffsetX + layout.Width)), y1 = Math.Min(screenH, (int)MathF.Ceiling(layout.OffsetY + layout.Height));
            for (int y = y0; y < y1 && !differs; y++)
            {
                int o = (y * screenW + x0) * 4, n = (x1 - x0) * 4;
                differs = !pa.Slice(o, n).SequenceEqual(pb.Slice(o, n));
            }
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
        if (differs) LayerMismatches++;
    }

    public static string DescribeCompositor(WorldCompositor c) => !c.Usable
        ? "the CPU cannot draw the world picture here (the GPU's colour tables did not read back as a blend)"
        : $"world picture drawn on the CPU {c.Composited} times, by the GPU {c.FellBackUncertain} times where the CPU was unsure, {c.TablesRead} blend tables read";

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

    // Raylib's colour has no typed Equals: the object one would box both colours every frame.
    private static bool SameColor(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    // Most sprites are untinted: white needs no conversion.
    private static RlColor ToRl(EngineColor c) => c.r == 1f && c.g == 1f && c.b == 1f && c.a == 1f
        ? RlColor.White
        : new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public void Dispose()
    {
        mouse.Dispose();
        textures.Dispose();
        interfaceTextures.Dispose();
        filter.Dispose();
        compositor.Dispose();
        Raylib.UnloadRenderTexture(world);
        Raylib.UnloadRenderTexture(farWorld);
        if (checkPicture.Id != 0) Raylib.UnloadRenderTexture(checkPicture);
        if (farCheckPicture.Id != 0) Raylib.UnloadRenderTexture(farCheckPicture);
        if (layerCheck.Id != 0) Raylib.UnloadRenderTexture(layerCheck);
        if (quadsCheck.Id != 0) Raylib.UnloadRenderTexture(quadsCheck);
        interfaceLayer.Dispose();
    }
}
