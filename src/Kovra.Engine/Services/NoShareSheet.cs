namespace Kovra.Engine.Services;

/// <summary>A host without a share sheet: nothing is handed on.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public bool ShareFile(string path) => false;
}
