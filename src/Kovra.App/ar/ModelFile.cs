using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>A "3d" effect's glTF file, read and decoded off the main thread.</summary>
internal static class ModelFile
{
    /// <summary>The model, or none with the reason (a damaged model is the effect's fault: the page shows nothing).</summary>
    public static Task<(GltfModel? Model, string? Error)> Load(string? path) => Task.Run<(GltfModel?, string?)>(() =>
    {
        if (path is null) return (null, "no model file");
        try
        {
            return (GltfModel.Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    });
}
