namespace Kovra.Engine.Automation;

/// <summary>One line of an automation script: the command and its arguments.</summary>
public sealed record ScriptStep(int Line, string Command, IReadOnlyList<string> Args, string Source)
{
    public string Arg(int i) => i < Args.Count ? Args[i] : throw new FormatException($"line {Line}: '{Command}' needs argument {i + 1}");

    public float Seconds(int i, float fallback)
        => i < Args.Count ? float.Parse(Args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
}
