using Kovra.Engine.Media;

namespace Kovra.Engine.Services;

/// <summary>Reads the window's drawn frames: saved as a PNG file, or handed over as a picture.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for a screenshot; <paramref name="done"/> is called on the main thread with whether it was written.</summary>
    void Capture(string path, Action<bool> done);

    /// <summary>
    /// The frame just drawn, the whole window, opaque, rows from the top. Only a routine resumed
    /// by <see cref="WaitForEndOfFrame"/> sees a drawn frame (the window draws every frame such a
    /// routine waits for); anywhere else, or when the window could not be read, there is none.
    /// </summary>
    Texture2D? ReadScreen();
}
