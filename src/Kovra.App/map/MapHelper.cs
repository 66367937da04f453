using Kovra.App.Ar;
using Kovra.Engine;

namespace Kovra.App.Map;

/// <summary>The map screen's menu: the way back to the start menu.</summary>
public sealed class MapHelper : Component
{
    public const string MenuScene = "Menu";

    public void OnMenuBack()
    {
        AudioManager.PlaySound(0);
        EngineRuntime.Current.Scenes.LoadScene(MenuScene);
    }
}
