namespace Kovra.Engine.Services;

/// <summary>Saves the next drawn frame of the window as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for a screenshot; <paramref name="done"/> is called on the main thread with whether it was written.</summary>
    void Capture(string path, Action<bool> done);
}
