namespace Kovra.App.Tests.Window;

/// <summary>One window at a time: the window library has one per process.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
