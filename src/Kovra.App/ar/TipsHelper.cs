using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>
/// The AR screen's tip panel. For now it holds the three templates the content loader copies
/// for an effect's content points: the plain tip, the tip for video and photo, and the screen
/// control of an audio or animation tip. Opening tips comes with their players.
/// </summary>
public sealed class TipsHelper : Component
{
    public GameObject? tipTemplate;
    public GameObject? tipVideoPhotoTemplate;
    public GameObject? tipUITemplate;
}
