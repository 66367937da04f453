/*
 * Fills the runtime's scene table, pairing each scene name with the method that builds it. Two
 * names are constants here; the others come from their builder classes.
 */
using Kovra.Engine;

namespace Kovra.App.SceneBuilders;

/// <summary>Registers every scene of the app with its builder.</summary>
public static class SceneCatalog
{
    public const string HubJournal = "HubJournal";
    public const string Main = "main";

    public static void RegisterAll(EngineRuntime runtime)
    {
        // Builders are handed over as delegates, not called here.
        runtime.Scenes.Register(LaunchManagerScene.Name, LaunchManagerScene.Build);
        runtime.Scenes.Register(PreloaderScene.Name, PreloaderScene.Build);
        runtime.Scenes.Register(HubJournal, HubJournalScene.Build);
        runtime.Scenes.Register(Main, MainScene.Build);
        runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        runtime.Scenes.Register(ARPortalScene.Name, ARPortalScene.Build);
        runtime.Scenes.Register(MapScene.Name, MapScene.Build);
    }
}
