namespace Kovra.Engine.Services;

/// <summary>A host without a gallery: every save fails with that reason.</summary>
public sealed class NoGallery : IGallery
{
    public void Save(byte[] bytes, string album, string fileNamePattern, Action<string?, string?> done)
    {
        var rt = EngineRuntime.Current;
        rt.Post(() => done(null, "this host has no gallery"));
    }
}
