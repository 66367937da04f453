using Raylib_cs;
using EngineTexture = Kovra.Engine.Media.Texture2D;

namespace Kovra.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded the first time it is drawn and
/// again when its version moves; one that changes keeps being updated in place (video frames),
/// one that never changes gets mipmaps so covers shown small stay smooth. Copies not drawn for a
/// while, or whose texture was destroyed, are released.
/// </summary>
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

    public uint Get(EngineTexture texture, long frame)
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
            Gpu = Upload(texture, mipmaps: true),
            Version = texture.Version,
            Width = texture.width,
            Height = texture.height,
            LastUsed = frame,
        };
        _entries[texture] = entry;
        return entry.Gpu.Id;
    }

    private static bool IsMipmapped(Entry e) => e.Gpu.Mipmaps > 1;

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
