namespace Kovra.Engine.Rendering;

/// <summary>
/// What a video surface plays: a file address or the name of a video asset of its bundle, and
/// whether it loops. Decoding and playing are the window's; this keeps what a template says.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>File path or address of the video; the content loader sets it to the effect's file.</summary>
    public string url = "";

    /// <summary>Name of a video asset in the bundle the template came from, or empty.</summary>
    public string clip = "";

    public bool isLooping = true;
    public bool playOnAwake = true;

    internal override bool HasUpdate => false;
}
