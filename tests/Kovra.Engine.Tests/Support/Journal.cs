using System.Runtime.CompilerServices;

namespace Kovra.Engine.Tests.Support;

/// <summary>One ordered list of recorded events per world, so parallel tests never share one.</summary>
public static class Journal
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<string>> Lists = new();

    public static List<string> Of(EngineRuntime runtime) => Lists.GetValue(runtime, _ => new List<string>());

    public static void Write(string entry) => Of(EngineRuntime.Current).Add(entry);
}
