/*
 * Uploads an engine texture's pixels the first time it is asked for and hands out the stored GPU
 * handle from then on, overwriting its pixels when the version has moved. The cache owns the
 * handles: callers draw with them but leave unloading to Dispose, which has to run while the
 * window's graphics context still exists.
 */
using Raylib_cs;
using EngineTexture = Kelvanth.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Kelvanth.Desktop;

/// <summary>Engine textures on the GPU, keyed by id; uploaded again when the engine texture's version moves.</summary>
public sealed class TextureCache : IDisposable
{
    private struct Entry
    {
        public GpuTexture gpu;
        public int version;
    }

    private readonly Dictionary<int, Entry> entries = new(256);

    public int Count => entries.Count;

    public GpuTexture Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture.Id, out var e))
        {
            if (e.version == texture.Version) return e.gpu;
            // Same size: overwrite in place; the size of an engine texture never changes.
            Raylib.UpdateTexture(e.gpu, (ReadOnlySpan<byte>)texture.pixels);
            e.version = texture.Version;
            // The lookup gave a copy of the struct; without this store the old version would stay
            // and each later Get would upload again.
            entries[texture.Id] = e;
            return e.gpu;
        }
        var gpu = Upload(texture);
        entries[texture.Id] = new Entry { gpu = gpu, version = texture.Version };
        return gpu;
    }

    private static unsafe GpuTexture Upload(EngineTexture texture)
    {
        GpuTexture gpu;
        // Pinned while the native call reads the pointer. The image only borrows managed memory,
        // so it must not go to UnloadImage.
        fixed (byte* p = texture.pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.gpu);
        entries.Clear();
    }
}
