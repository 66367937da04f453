using System.Numerics;
using Kovra.App.Ar;
using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Map;

/// <summary>
/// The map screen in a headless world: the app's scenes, a live game manager (the start-up
/// screen and the start menu replaced by empty scenes) whose place list is the given address,
/// and the pointer moved as a finger would move it.
/// </summary>
public sealed class MapWorld : IDisposable
{
    public MapWorld(string contentServer, string placeList, int width = 540, int height = 960)
    {
        World = new TestWorld(contentServer);
        World.Runtime.MakeCurrent();
        World.SizeScreen(width, height);
        SceneCatalog.RegisterAll(World.Runtime);
        // Where the map starts and where it leads back to, as bare scenes: only the map is looked at.
        World.Runtime.Scenes.Register("Preloader", _ => { });
        World.Runtime.Scenes.Register("Menu", _ => { });
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.allSounds = [AudioClip.Click("click")];
        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        Manager.urlMapJson = placeList;
        Assert.True(World.RunUntil(() => World.Runtime.Scenes.ActiveScene.name == "Preloader"), "the game manager did not start");
    }

    public TestWorld World { get; }
    public GameManager Manager { get; }
    public EngineRuntime Runtime => World.Runtime;
    public MapScreen Screen => World.Find<MapScreen>() ?? throw new InvalidOperationException("no map screen");
    public ParentScrollRect Sheet => World.Find<ParentScrollRect>()!;

    /// <summary>Opens the map and steps until its list has been loaded (or has failed).</summary>
    public MapWorld Open()
    {
        Runtime.Scenes.LoadScene(MapScene.Name);
        Assert.True(World.RunUntil(() => Runtime.Scenes.ActiveScene.name == MapScene.Name && World.Find<MapScreen>() is not null));
        Assert.True(World.RunUntil(() => !Manager.IsLoading && (Manager.LoadError.Length > 0 || Screen.Categories is not null), 10), "the list did not load");
        World.Host.RunFrames(3);
        return this;
    }

    /// <summary>A live object of the scene, shown or not (templates are left out).</summary>
    public GameObject Object(string name) => Maybe(name) ?? throw new InvalidOperationException("no object " + name);

    public GameObject? Maybe(string name)
        => Runtime.AllObjects(true).FirstOrDefault(g => g.name == name && !g.IsDestroyed && !UnderTemplates(g));

    private static bool UnderTemplates(GameObject g)
    {
        for (var t = g.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.name == "Templates") return true;
        return false;
    }

    /// <summary>The middle of an object on the window, in pointer pixels.</summary>
    public static Vector2 Centre(GameObject go)
    {
        var c = go.rectTransform.GetScreenCorners();
        return (c[0] + c[2]) / 2;
    }

    public void Click(GameObject go)
    {
        var input = Runtime.Input;
        input.SetPointer(Centre(go));
        World.Host.Step();
        input.PressButton(0);
        World.Host.Step();
        input.ReleaseButton(0);
        World.Host.RunFrames(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps, one a frame, and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames) => Drag(World, from, to, frames);

    /// <summary>The same in any headless world.</summary>
    public static void Drag(TestWorld w, Vector2 from, Vector2 to, int frames)
    {
        var input = w.Runtime.Input;
        input.SetPointer(from);
        w.Host.Step();
        input.PressButton(0);
        w.Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
            w.Host.Step();
        }
        input.ReleaseButton(0);
        w.Host.Step();
    }

    public void Dispose() => World.Dispose();
}
