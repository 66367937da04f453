using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;

namespace Kovra.App.Map;

/// <summary>
/// Lives for the whole run: keeps the screen awake, loads the start-up screen, and offers the
/// picture operations several screens use.
/// </summary>
public sealed class GameManager : PersistentSingleton<GameManager>
{
    public string urlMapJson = "";
    public float ratio;
    public Texture2D? texureImage;
    public Texture2D? texureTemp;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        Screen.neverSleep = true;
    }

    protected override void Start() => EngineRuntime.Current.Scenes.LoadSceneAsync("Preloader");

    /// <summary>Reads a picture file into a texture; none when the file is missing or not a picture.</summary>
    public static Texture2D? LoadImage(string filePath) => Texture2D.LoadFile(filePath);
}
