using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Kelvanth.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Kelvanth.Desktop.Window;

/// <summary>Where an engine texture's pixels sit on the GPU: a page and the offset of its top-left pixel there.</summary>
public readonly struct AtlasSlot
{
    public readonly GpuTexture page;
    public readonly int x, y;

    public AtlasSlot(GpuTexture page, int x, int y)
    {
        this.page = page;
        this.x = x;
        this.y = y;
    }
}

/// <summary>
/// Engine textures on the GPU, packed into a few large atlas pages as they are first drawn, so a frame of sprites
/// from many pictures is a handful of batches instead of one per texture switch. Each picture is surrounded by a
/// copy of its edge pixels, so sampling at its border gives what a clamped texture of its own would. A texture
/// whose version moves is written again in place; one too large for a page gets a texture of its own.
/// One cache per draw layer keeps each layer's pictures on its own pages.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Edge pixels repeated around each picture.</summary>
    public const int Border = 1;

    private struct Entry
    {
        public bool placed;
        public int page;
        public int x, y;
        public int version;
    }

    private sealed class Page
    {
        public GpuTexture gpu;
        /// <summary>The page's pixels as uploaded, for drawing on the CPU; null unless the cache keeps them.</summary>
        public byte[]? pixels;
        /// <summary>Skyline: the lowest free row of each column, for pages shared by many pictures.</summary>
        public int[]? skyline;
    }

    // By texture id, which counts up from 1: every sprite of every frame looks its texture up here.
    private Entry[] entries = new Entry[1024];
    private int count;
    private readonly List<Page> pages = new();
    private byte[] scratch = Array.Empty<byte>();
    private readonly bool keepPixels;

    /// <param name="keepPixels">Keep a copy of every page's pixels beside the GPU's, for <see cref="PixelsOf"/>.</param>
    public TextureCache(bool keepPixels = false) => this.keepPixels = keepPixels;

    /// <summary>The kept pixels of a GPU texture of this cache (rows in upload order), or null.</summary>
    public byte[]? PixelsOf(uint gpuId)
    {
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].gpu.Id == gpuId) return pages[i].pixels;
        return null;
    }

    /// <summary>Engine textures on the GPU.</summary>
    public int Count => count;

    /// <summary>Pictures written to the GPU so far (first uploads and rewrites): a change means drawn frames may differ.</summary>
    public int Uploads { get; private set; }

    /// <summary>GPU textures in use: the atlas pages and the large textures kept on their own.</summary>
    public int PageCount => pages.Count;

    public AtlasSlot Get(EngineTexture texture)
    {
        int id = texture.Id;
        if (id >= entries.Length) Array.Resize(ref entries, Math.Max(entries.Length * 2, id + 1));
        ref var e = ref entries[id];
        if (e.placed)
        {
            if (e.version != texture.Version)
            {
                // Same size: overwrite in place; the size of an engine texture never changes.
                Write(pages[e.page], e.x, e.y, texture);
                e.version = texture.Version;
            }
            return new AtlasSlot(pages[e.page].gpu, e.x, e.y);
        }
        e = Place(texture);
        e.placed = true;
        e.version = texture.Version;
        count++;
        Write(pages[e.page], e.x, e.y, texture);
        return new AtlasSlot(pages[e.page].gpu, e.x, e.y);
    }

    private Entry Place(EngineTexture texture)
    {
        int w = texture.width + 2 * Border, h = texture.height + 2 * Border;
        if (w > PageSize || h > PageSize)
        {
            pages.Add(NewPage(texture.width, texture.height, false));
            return new Entry { page = pages.Count - 1 };
        }
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.skyline != null && SkylinePacker.TryPlace(page.skyline, w, h, out int px, out int py))
                return new Entry { page = i, x = px + Border, y = py + Border };
        }
        var fresh = NewPage(PageSize, PageSize, true);
        pages.Add(fresh);
        SkylinePacker.TryPlace(fresh.skyline!, w, h, out int fx, out int fy);
        return new Entry { page = pages.Count - 1, x = fx + Border, y = fy + Border };
    }

    /// <summary>
    /// Makes the first shared page now if there is none, so its cost is paid where the caller chooses (while the
    /// game boots) and not inside the first frame.
    /// </summary>
    public void Reserve()
    {
        if (pages.Count == 0) pages.Add(NewPage(PageSize, PageSize, true));
    }

    private Page NewPage(int width, int height, bool shared) => new()
    {
        gpu = NewTexture(width, height),
        skyline = shared ? new int[width] : null,
        pixels = keepPixels ? new byte[width * height * 4] : null,
    };

    private static unsafe GpuTexture NewTexture(int width, int height)
    {
        // Transparent to begin with, from zeroed memory straight to the GPU: building an image of the page first
        // cost about twice as long (a 2048² page took 25–30 ms).
        nuint bytes = (nuint)width * (nuint)height * 4;
        void* zeros = NativeMemory.AllocZeroed(bytes);
        uint id;
        try
        {
            id = Rlgl.LoadTexture(zeros, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
        var gpu = new GpuTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private unsafe void Write(Page page, int x, int y, EngineTexture texture)
    {
        Uploads++;
        int w = texture.width, h = texture.height;
        if (page.skyline == null)
        {
            fixed (byte* p = texture.pixels)
                Raylib.UpdateTextureRec(page.gpu, new Rectangle(0, 0, w, h), p);
            if (page.pixels != null) Buffer.BlockCopy(texture.pixels, 0, page.pixels, 0, w * h * 4);
            return;
        }
        int bw = w + 2 * Border, bh = h + 2 * Border;
        int bytes = bw * bh * 4;
        if (scratch.Length < bytes) scratch = new byte[bytes];
        var src = texture.pixels;
        for (int by = 0; by < bh; by++)
        {
            int sy = Math.Clamp(by - Border, 0, h - 1);
            int row = by * bw * 4;
            Buffer.BlockCopy(src, sy * w * 4, scratch, row + Border * 4, w * 4);
            for (int b = 0; b < Border; b++)
            {
                Buffer.BlockCopy(src, sy * w * 4, scratch, row + b * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, scratch, row + (Border + w + b) * 4, 4);
            }
        }
        fixed (byte* p = scratch)
            Raylib.UpdateTextureRec(page.gpu, new Rectangle(x - Border, y - Border, bw, bh), p);
        if (page.pixels != null)
            for (int by = 0; by < bh; by++)
                Buffer.BlockCopy(scratch, by * bw * 4, page.pixels, ((y - Border + by) * page.gpu.Width + x - Border) * 4, bw * 4);
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.gpu);
        pages.Clear();
        Array.Clear(entries);
        count = 0;
    }
}
