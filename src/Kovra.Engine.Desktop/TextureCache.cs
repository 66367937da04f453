using Raylib_cs;
using EngineTexture = Kovra.Engine.Media.Texture2D;

namespace Kovra.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded the first time it is drawn and
/// again when its version moves; one that changes keeps being updated in place (video frames),
/// one that never changes gets mipmaps when its first drawing asks for them (a picture shown
/// much smaller than it is, a model's texture seen from afar). Copies not drawn for a while, or
/// whose texture was destroyed, are released.
/// </summary>
/// <remarks>
/// Mipmaps are not free: on a software renderer (Mesa's llvmpipe, as under Xvfb) making them
/// took some 60 ms of the interface's first frame, and sampling between them doubled the cost
/// of a frame of the hub (median 4.0 -> 2.5 ms, p99 8.8 -> 5.9 ms) for a picture that looked the same.
/// </remarks>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a GPU copy may go undrawn before it is released.</summary>
    public const int KeepFrames = 120;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int Width;
        public int Height;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    public int Uploads { get; private set; }

    /// <param name="mipmapped">Give a texture seen for the first time mipmaps (when it is larger than 64 pixels and its <see cref="EngineTexture.mipChain"/> allows).</param>
    public uint Get(EngineTexture texture, long frame, bool mipmapped = true)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = frame;
            if (e.Version == texture.Version) return e.Gpu.Id;
            if (e.Width == texture.width && e.Height == texture.height && !IsMipmapped(e))
            {
                Raylib.UpdateTexture(e.Gpu, texture.Pixels);
                Uploads++;
            }
            else
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture, mipmaps: false);
                e.Width = texture.width;
                e.Height = texture.height;
            }
            e.Version = texture.Version;
            return e.Gpu.Id;
        }
        var entry = new Entry
        {
            Gpu = Upload(texture, mipmaps: mipmapped && texture.mipChain),
            Version = texture.Version,
            Width = texture.width,
            Height = texture.height,
            LastUsed = frame,
        };
        _entries[texture] = entry;
        return entry.Gpu.Id;
    }

    private static bool IsMipmapped(Entry e) => e.Gpu.Mipmaps > 1;

    /// <summary>Mipmap levels of a texture's GPU copy (1 without mipmaps), 0 when it has no copy.</summary>
    internal int MipmapsOf(EngineTexture texture) => _entries.TryGetValue(texture, out var e) ? e.Gpu.Mipmaps : 0;

    private Texture2D Upload(EngineTexture texture, bool mipmaps)
    {
        Uploads++;
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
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
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        if (mipmaps && (texture.width > 64 || texture.height > 64))
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>Releases copies that were not drawn lately or whose texture is gone.</summary>
    public void Sweep(long frame)
    {
        List<EngineTexture>? gone = null;
        foreach (var (texture, e) in _entries)
        {
            if (texture.IsDestroyed || frame - e.LastUsed > KeepFrames) (gone ??= new()).Add(texture);
        }
        if (gone is null) return;
        foreach (var t in gone)
        {
            Raylib.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
