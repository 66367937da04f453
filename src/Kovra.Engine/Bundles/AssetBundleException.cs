namespace Kovra.Engine.Bundles;

/// <summary>A bundle that cannot be loaded; the message says which file and why.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message) : base(message) { }
    public AssetBundleException(string message, Exception inner) : base(message, inner) { }
    public AssetBundleException() { }
}
