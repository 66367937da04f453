namespace Kovra.Engine.Media;

/// <summary>A sound file being opened for streaming: when done, <see cref="clip"/> or <see cref="error"/> is set.</summary>
public sealed class AudioClipRequest : AsyncOperation
{
    internal AudioClipRequest(string path) => Path = path;

    public string Path { get; }

    public AudioClip? clip { get; private set; }

    /// <summary>Why the file cannot be played, or null.</summary>
    public string? error { get; private set; }

    /// <summary>Where the load stands, as a player polls it.</summary>
    public AudioDataLoadState loadState => !IsDone ? AudioDataLoadState.Loading : clip is null ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded;

    internal void Complete(AudioClip? loaded, string? failure)
    {
        clip = loaded;
        error = failure;
        Finish();
    }
}
