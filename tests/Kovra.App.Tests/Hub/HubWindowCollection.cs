namespace Kovra.App.Tests.Hub;

/// <summary>Raylib has one window per process: window tests of the hub run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HubWindowCollection
{
    public const string Name = "HubWindow";
}
