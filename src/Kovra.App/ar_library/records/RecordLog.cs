namespace ArLib;

/// <summary>
/// Where the effect records send their diagnostic lines. The records are plain data with no
/// access to the engine, so the host points this at the engine's debug log when it starts.
/// </summary>
public static class RecordLog
{
    private static Action<string> line = Console.WriteLine;

    /// <summary>Receives each diagnostic line; setting null silences the records.</summary>
    public static Action<string>? Line
    {
        get => line;
        set => line = value ?? (_ => { });
    }

    internal static void Write(string text) => line(text);
}
