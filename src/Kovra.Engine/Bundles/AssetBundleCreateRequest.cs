namespace Kovra.Engine.Bundles;

/// <summary>A bundle file being loaded: when done, <see cref="assetBundle"/> or <see cref="error"/> is set.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? error { get; private set; }

    internal void Complete(AssetBundle? bundle, string? failure)
    {
        assetBundle = bundle;
        error = failure;
        Finish();
    }
}
