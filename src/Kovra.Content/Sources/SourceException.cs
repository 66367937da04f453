namespace Kovra.Content.Sources;

/// <summary>A source folder the build cannot use; the message names the file and the field.</summary>
public sealed class SourceException : Exception
{
    public SourceException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    public SourceException(string message) : base(message) { File = ""; Field = ""; }
    public SourceException() : this("bad source") { }
    public SourceException(string message, Exception inner) : base(message, inner) { File = ""; Field = ""; }

    public string File { get; }
    public string Field { get; }
}
