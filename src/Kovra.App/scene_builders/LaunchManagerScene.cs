using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Map;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;
using System.Numerics;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The first scene: the long-lived components (content manager, audio manager, reading
/// statistics, game manager). The game manager loads the start-up screen when it starts.
/// </summary>
public static class LaunchManagerScene
{
    public const string Name = "LaunchManager";

    public static void Build(Scene scene)
    {
        new GameObject("ManagerArLib").AddComponent<ManagerArLib>();

        var audio = new GameObject("AudioManager");
        var audioManager = audio.AddComponent<AudioManager>();
        audioManager.source = audio.AddComponent<AudioSource>();
        audioManager.sourceSound = audio.AddComponent<AudioSource>();
        // Background music of a page plays on until another page or the way back stops it.
        audioManager.sourceSound.loop = true;
        audioManager.allSounds = [UiKit.ClickSound()];

        new GameObject("JournalManager").AddComponent<JournalManager>();
        new GameObject("FadeManager").AddComponent<FadeManager>();
        var gameManager = new GameObject("GameManager").AddComponent<GameManager>();
        gameManager.urlMapJson = AppConfig.MapPlaceList;
        // What a picture that failed to download shows: a plain card in the app's colours.
        gameManager.texureTemp = Texture2D.Solid(4, 4, Look.NightLight);
        new GameObject("LanguageManager").AddComponent<Localisation.LanguageManager>();
        new GameObject("InitScript").AddComponent<Startup.InitScript>();
        new GameObject("ServerJsonHelper").AddComponent<Startup.ServerJsonHelper>();

        var canvas = UiKit.Canvas("CanvasSplash");
        UiKit.Fill(canvas.transform, "Background", Look.Night);
        UiKit.Label(canvas.transform, "Title", "KOVRA", Look.Title, Look.Amber, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 200), FontStyle.Bold);
    }
}
