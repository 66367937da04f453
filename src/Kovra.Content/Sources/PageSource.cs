namespace Kovra.Content.Sources;

/// <summary>A printed page: its picture (full path) and the effect bound to it.</summary>
public sealed record PageSource(string Image, EffectSource Effect);
