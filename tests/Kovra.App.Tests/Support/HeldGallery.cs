using Kovra.Engine.Services;

namespace Kovra.App.Tests.Support;

/// <summary>A gallery of a test: keeps each save with its completion until the test answers it, with a path or an error.</summary>
public sealed class HeldGallery : IGallery
{
    public List<(byte[] Bytes, string Album, string Pattern, Action<string?, string?> Done)> Saves { get; } = new();

    public void Save(byte[] bytes, string album, string fileNamePattern, Action<string?, string?> done) => Saves.Add((bytes, album, fileNamePattern, done));
}
