namespace Kovra.Engine.Services;

/// <summary>The phone's picture and video gallery: albums of files the user keeps outside the app.</summary>
public interface IGallery
{
    /// <summary>
    /// Saves <paramref name="bytes"/> into <paramref name="album"/> under the first free name of
    /// <paramref name="fileNamePattern"/> ("My video {0}.mp4": 1, 2, ...). Works in the
    /// background; <paramref name="done"/> comes on the main thread with the saved file's path,
    /// or with an error text and no path.
    /// </summary>
    void Save(byte[] bytes, string album, string fileNamePattern, Action<string?, string?> done);
}
