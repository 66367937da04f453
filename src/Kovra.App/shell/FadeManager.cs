using System.Collections;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// Fades a group of interface elements in or out over a given time. One lives across scenes
/// and is <see cref="Instance"/>; a caller may point <see cref="FadeGroup"/> and
/// <see cref="FadeImage"/> at its own panel before a fade. Fades started together run side by
/// side on the same group: each frame the one started later sets the opacity last.
/// </summary>
public sealed class FadeManager : Component
{
    public static FadeManager? Instance { get; private set; }

    public CanvasGroup? fadeGroup;
    public Image? fadeImage;

    public CanvasGroup? FadeGroup { get => fadeGroup; set => fadeGroup = value; }
    public Image? FadeImage { get => fadeImage; set => fadeImage = value; }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>From opaque to clear over <paramref name="transitionTime"/> seconds.</summary>
    public void FadeIn(float transitionTime) => Fade(transitionTime, fadeImage?.color, null, fadeIn: true);

    public void FadeIn(float transitionTime, Color fadeColor) => Fade(transitionTime, fadeColor, null, fadeIn: true);

    public void FadeIn(float transitionTime, Color fadeColor, Action? func) => Fade(transitionTime, fadeColor, func, fadeIn: true);

    /// <summary>From clear to opaque over <paramref name="transitionTime"/> seconds.</summary>
    public void FadeOut(float transitionTime) => Fade(transitionTime, fadeImage?.color, null, fadeIn: false);

    public void FadeOut(float transitionTime, Color fadeColor) => Fade(transitionTime, fadeColor, null, fadeIn: false);

    public void FadeOut(float transitionTime, Color fadeColor, Action? func) => Fade(transitionTime, fadeColor, func, fadeIn: false);

    private void Fade(float transitionTime, Color? colour, Action? func, bool fadeIn)
    {
        if (fadeImage is not null && colour is { } c) fadeImage.color = c;
        StartCoroutine(Run(fadeGroup, transitionTime, func, fadeIn));
    }

    private static IEnumerator Run(CanvasGroup? group, float transitionTime, Action? func, bool fadeIn)
    {
        // A fade of no length is over at once rather than dividing by zero.
        float time = transitionTime > 0 ? transitionTime : float.Epsilon;
        for (float t = 0; t <= 1; t += Time.deltaTime / time)
        {
            if (group is not null) group.alpha = fadeIn ? 1 - t : t;
            yield return null;
        }
        if (group is not null) group.alpha = fadeIn ? 0 : 1;
        func?.Invoke();
    }
}
