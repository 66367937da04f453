namespace Kovra.Engine.Services;

/// <summary>The phone's share sheet: hands a file to whatever the user picks.</summary>
public interface IShareSheet
{
    /// <summary>Offers the file at <paramref name="path"/>; false (and a log line) when it does not exist or cannot be handed on.</summary>
    bool ShareFile(string path);
}
