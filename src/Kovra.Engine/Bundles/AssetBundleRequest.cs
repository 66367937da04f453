namespace Kovra.Engine.Bundles;

/// <summary>A template being made from a loaded bundle: when done, <see cref="asset"/> holds it (or none, with <see cref="error"/>).</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The template object: inactive, in no scene, ready to be copied with Instantiate.</summary>
    public GameObject? asset { get; private set; }

    /// <summary>Why no template came back, or null.</summary>
    public string? error { get; private set; }

    internal void Complete(GameObject? template, string? failure)
    {
        asset = template;
        error = failure;
        Finish();
    }
}
