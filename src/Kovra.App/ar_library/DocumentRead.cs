namespace ArLib;

/// <summary>A document read on a worker: the document, or none and why the read failed.</summary>
public readonly record struct DocumentRead<T>(T? Document, string? Error) where T : class;
