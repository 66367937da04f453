namespace Kovra.Engine;

/// <summary>A scene load in the background; done once the scene is built and active.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    internal void Complete() => Finish();
}
