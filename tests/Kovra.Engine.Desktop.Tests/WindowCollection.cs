namespace Kovra.Engine.Desktop.Tests;

/// <summary>
/// Raylib has one window per process and no thread safety, so every test that calls into it runs
/// in this collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
