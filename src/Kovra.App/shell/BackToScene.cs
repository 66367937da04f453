using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace Kovra.App.Shell;

/// <summary>Goes back to another scene on the back key (Escape) or when its button is pressed.</summary>
public sealed class BackToScene : Component
{
    public string targetScene = "";

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    public void Back()
    {
        if (targetScene.Length == 0) return;
        AudioManager.PlaySound(0);
        EngineRuntime.Current.Scenes.LoadScene(targetScene);
    }
}
