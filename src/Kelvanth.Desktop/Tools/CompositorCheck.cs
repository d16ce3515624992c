/*
 * Runs the CPU compositor and the GPU over the same quad lists and turns the outcome into an exit
 * code. Run makes one set of random textures, then for each picture builds quads, has the
 * compositor draw them into cpu and passes its answer to Compare, which draws the GPU's version
 * and updates the shared counters. Compare reads cpu and the form of the latest upload, both of
 * which the next Draw may replace, so each Draw is compared before another follows.
 */
using System.Numerics;
using Raylib_cs;
using EngineTexture = Kelvanth.Engine.Graphics.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Kelvanth.Desktop.Tools;

/// <summary>
/// <c>--check-compositor N</c> (test tool): N seeded random world pictures (pictures with clear, opaque and
/// half-transparent texels, tints with alpha, mirrored and flipped sources, scaled sizes) drawn on the CPU, whole
/// and then in part after a few quads moved, each compared with the GPU drawing the same quads whole. Half the
/// uploads are premultiplied: those are compared as the window shows them, the CPU's by a plain copy and the GPU's
/// through the copy program.
/// </summary>
public static class CompositorCheck
{
    /// <summary>
    /// Returns 0 when no compared picture differed, and 1 on a difference, a window that did not
    /// open or an unusable compositor. Pictures the compositor declined are counted and printed but
    /// do not fail the run.
    /// </summary>
    public static int Run(int pictures, int seed)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, DesktopHost.Title + " compositor check");
        if (!Raylib.IsWindowReady()) return 1;
        var random = new Random(seed);
        var cache = new TextureCache(keepPixels: true);
        var compositor = new WorldCompositor(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight, cache);
        var copyProgram = new ScreenFilterShader();
        compositor.Prepare(copyProgram);
        var cpu = Raylib.LoadRenderTexture(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        var gpu = Raylib.LoadRenderTexture(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        var cpuShown = Raylib.LoadRenderTexture(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        var gpuShown = Raylib.LoadRenderTexture(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        var dirty = new DirtyRegions(RaylibRenderer.LogicalWidth, RaylibRenderer.LogicalHeight);
        int compared = 0, differing = 0, unsure = 0, premultiplied = 0;

        void Compare(bool drawn, Quad[] quads, RlColor bg)
        {
            if (!drawn)
            {
                unsure++;
                return;
            }
            // The GPU draws the whole list even when the CPU redrew only some regions, so stale
            // pixels outside those regions show up as a difference.
            Raylib.BeginTextureMode(gpu);
            Raylib.ClearBackground(bg);
            foreach (var q in quads) Raylib.DrawTexturePro(q.texture, q.source, q.dest, Vector2.Zero, 0f, q.color);
            Raylib.EndTextureMode();
            compared++;
            if (!compositor.UploadedPremultiplied)
            {
                if (!Same(cpu, gpu)) differing++;
                return;
            }
            premultiplied++;
            Show(cpu, cpuShown, null);
            Show(gpu, gpuShown, copyProgram);
            if (!Same(cpuShown, gpuShown)) differing++;
        }
        try
        {
            if (!compositor.Usable)
            {
                Console.WriteLine("compositor check: the CPU cannot draw here (the GPU's colour tables did not read back as a blend)");
                return 1;
            }
            var textures = new EngineTexture[8];
            for (int t = 0; t < textures.Length; t++) textures[t] = RandomTexture(random);
            for (int p = 0; p < pictures; p++)
            {
                // Three backgrounds in four are opaque; the rest take a random alpha, so blending
                // onto a see-through picture is covered too.
                var bg = new RlColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)(random.Next(4) == 0 ? random.Next(256) : 255));
                var quads = new Quad[1 + random.Next(60)];
                for (int i = 0; i < quads.Length; i++) quads[i] = RandomQuad(random, cache, textures);
                Compare(compositor.Draw(quads, bg, default, true, cpu.Texture, random.Next(2) == 0), quads, bg);
                // A few quads move: the changed rectangles are drawn again.
                var moved = (Quad[])quads.Clone();
                // Up to three quads move, by -9 to 9 pixels on each axis; the same index may come
                // up twice.
                for (int k = 0; k < 3; k++)
                {
                    int i = random.Next(moved.Length);
                    moved[i].dest.X += random.Next(-9, 10);
                    moved[i].dest.Y += random.Next(-9, 10);
                }
                // Without a valid earlier picture there is nothing to redraw in part, so Compute
                // is not even asked and the list is drawn whole.
                bool partial = compositor.Valid && dirty.Compute<Quad>(quads, moved);
                // Sometimes in the other form, which must then go up whole.
                Compare(compositor.Draw(moved, bg, partial ? dirty.Regions : default, !partial, cpu.Texture, random.Next(2) == 0), moved, bg);
            }
        }
        finally
        {
            // Also reached by the early return above. The GPU resources go before CloseWindow,
            // which ends the context they belong to.
            Raylib.UnloadRenderTexture(cpu);
            Raylib.UnloadRenderTexture(gpu);
            Raylib.UnloadRenderTexture(cpuShown);
            Raylib.UnloadRenderTexture(gpuShown);
            compositor.Dispose();
            cache.Dispose();
            copyProgram.Dispose();
            Raylib.CloseWindow();
        }
        Console.WriteLine($"compositor check: {compared} pictures compared ({premultiplied} as shown, premultiplied), {differing} differing from the GPU's, {unsure} left to the GPU, " +
                          $"{compositor.TablesRead} blend tables read");
        return differing == 0 ? 0 : 1;
    }

    /// <summary>The picture as the window would show it, at one pixel per pixel: plain (premultiplied already) or through the program.</summary>
    private static void Show(RenderTexture2D picture, RenderTexture2D into, ScreenFilterShader? program)
    {
        Raylib.BeginTextureMode(into);
        if (program != null) program.BeginCopy();
        else
        {
            // Raylib batches its draws, so what is pending must be flushed before the blend state
            // changes, or it would be drawn with the new state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexture(picture.Texture, 0, 0, RlColor.White);
        if (program != null) program.End();
        else
        {
            // Flushes the copy while blending is still off; enabling it first would blend the
            // picture into the target.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Reads both textures back and compares them byte for byte with no tolerance: one channel off
    /// by one counts as different.
    /// </summary>
    private static unsafe bool Same(RenderTexture2D a, RenderTexture2D b)
    {
        var x = Raylib.LoadImageFromTexture(a.Texture);
        var y = Raylib.LoadImageFromTexture(b.Texture);
        try
        {
            // Four bytes a pixel, so 921,600 for 640 × 360. The length comes from a alone, so b
            // must be the same size.
            int bytes = a.Texture.Width * a.Texture.Height * 4;
            return new ReadOnlySpan<byte>(x.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(y.Data, bytes));
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }

    private static EngineTexture RandomTexture(Random random)
    {
        int w = 2 + random.Next(40), h = 2 + random.Next(40);
        var pixels = new byte[w * h * 4];
        random.NextBytes(pixels);
        // Index 3 is the first texel's alpha, then every fourth byte. Of ten kinds, 0 to 3 give
        // opaque, 4 to 6 clear, and 7 to 9 keep the random byte. Clear texels keep their random
        // colour, so colour leaking from them would be noticed.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            int kind = random.Next(10);
            // Mostly opaque or clear, as drawn art is; some of every other alpha.
            pixels[i] = kind < 4 ? (byte)255 : kind < 7 ? (byte)0 : pixels[i];
        }
        return new EngineTexture(w, h, pixels, "check");
    }

    private static Quad RandomQuad(Random random, TextureCache cache, EngineTexture[] textures)
    {
        var texture = textures[random.Next(textures.Length)];
        var slot = cache.Get(texture);
        int sw = 1 + random.Next(texture.width), sh = 1 + random.Next(texture.height);
        // Keeps the source inside the picture: with width 10 and sw 4 the offset is 0 to 6, and 6
        // + 4 just reaches the edge.
        int sx = random.Next(texture.width - sw + 1), sy = random.Next(texture.height - sh + 1);
        float scale = random.Next(4) switch
        {
            0 => 1f,
            1 => 2f,
            2 => 6f / 7f,
            _ => 0.5f + 2f * random.NextSingle(),
        };
        // One quad in three is stretched unevenly, its height scale being 0.8 to 1.2 times the
        // width's.
        float scaleY = random.Next(3) == 0 ? scale * (0.8f + 0.4f * random.NextSingle()) : scale;
        float w = PixelSnap.SnapSize(sw * scale, sw), h = PixelSnap.SnapSize(sh * scaleY, sh);
        var tint = random.Next(2) == 0
            ? RlColor.White
            : new RlColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        // The source is shifted by the slot's place on its page. A negative width or height makes
        // raylib mirror or flip it, for one quad in two and one in three. Destinations start as
        // far out as -40, so some quads hang over the picture's edges and need clipping.
        return new Quad
        {
            texture = slot.page,
            source = new Rectangle(slot.x + sx, slot.y + sy, random.Next(2) == 0 ? sw : -sw, random.Next(3) == 0 ? -sh : sh),
            dest = new Rectangle(random.Next(-40, 640), random.Next(-40, 360), w, h),
            color = tint,
        };
    }
}
