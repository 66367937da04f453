using Kovra.Engine.Media;
using Kovra.Engine.Services;

namespace Kovra.App.Tests.Support;

/// <summary>
/// The screen of a headless test: each read at the end of a frame gives the next of the pictures
/// the test lines up (none when there is none left), and counts the reads.
/// </summary>
public sealed class ReadableScreen : IScreenCapture
{
    public Queue<Texture2D?> Pictures { get; } = new();
    public int Reads { get; private set; }

    public void Capture(string path, Action<bool> done) => done(false);

    public Texture2D? ReadScreen()
    {
        Reads++;
        return Pictures.Count > 0 ? Pictures.Dequeue() : null;
    }
}
