namespace Kovra.Content.Sources;

/// <summary>An effect's background sound: an MP3 file, its base name in the book folder, its revision and volume list.</summary>
public sealed record SoundSource(string File, string Alias, int Version, string ParamAudio);
