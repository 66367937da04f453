using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// Fades a group of interface elements in or out over a given time. One lives across scenes
/// and is <see cref="Instance"/>; a caller may point <see cref="FadeGroup"/> and
/// <see cref="FadeImage"/> at its own panel before a fade. A new fade of a group stops the one
/// running on it (two fighting over the opacity would flicker); a fade of no length ends at once.
/// Every scene change fades in from black over <see cref="sceneFadeTime"/> ("Shell:SceneFadeSeconds")
/// on the manager's own cover, which lies over every screen and never takes a click.
/// </summary>
public sealed class FadeManager : Component
{
    public const string SceneFadeKey = "Shell:SceneFadeSeconds";

    /// <summary>The cover lies over every other canvas.</summary>
    public const int CoverSortingOrder = 1000;

    private const float DefaultSceneFade = 0.35f;

    private readonly Dictionary<CanvasGroup, Routine> _running = new(ReferenceEqualityComparer.Instance);
    private SceneManager? _scenes;

    /// <summary>The current manager (of the running world: tests run several side by side).</summary>
    public static FadeManager? Instance
    {
        get => WorldStatics.Get<FadeManager>(InstanceKey);
        private set => WorldStatics.Set(InstanceKey, value);
    }

    private const string InstanceKey = "FadeManager.Instance";

    public CanvasGroup? fadeGroup;
    public Image? fadeImage;

    /// <summary>Not used.</summary>
    public bool startWithFade = true;

    /// <summary>Not used.</summary>
    public float startFadeTime = 1.5f;

    /// <summary>Not used.</summary>
    public Color startFadeColor = Color.black;

    /// <summary>Seconds of the fade from black after each scene load; 0 or less: none.</summary>
    public float sceneFadeTime = DefaultSceneFade;

    public CanvasGroup? FadeGroup { get => fadeGroup; set => fadeGroup = value; }
    public Image? FadeImage { get => fadeImage; set => fadeImage = value; }

    /// <summary>The manager's own cover: what scene changes fade.</summary>
    public CanvasGroup? Cover { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
        var setting = EngineRuntime.Current.Services.Settings[SceneFadeKey];
        if (float.TryParse(setting, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) sceneFadeTime = seconds;
        var (group, image) = BuildCover();
        Cover = group;
        fadeGroup ??= group;
        fadeImage ??= image;
        _scenes = EngineRuntime.Current.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A clear black sheet over the whole window, on a canvas of its own under the manager.</summary>
    private (CanvasGroup, Image) BuildCover()
    {
        var canvas = GameObject.CreateUI("FadeCanvas");
        canvas.transform.SetParent(transform, false);
        canvas.AddComponent<Canvas>().sortingOrder = CoverSortingOrder;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1440, 2560);
        scaler.matchWidthOrHeight = 0.5f;
        var group = canvas.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        group.interactable = false;
        var sheet = GameObject.CreateUI("FadeImage", canvas.transform);
        sheet.rectTransform.Stretch();
        var image = sheet.AddComponent<Image>();
        image.color = Color.black;
        image.raycastTarget = false;
        return (group, image);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (sceneFadeTime <= 0 || Cover is null || !this) return;
        var image = Cover.GetComponentInChildren<Image>();
        if (image is not null) image.color = Color.black;
        Run(Cover, sceneFadeTime, null, fadeIn: true);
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
        Run(fadeGroup, transitionTime, func, fadeIn);
    }

    private void Run(CanvasGroup? group, float transitionTime, Action? func, bool fadeIn)
    {
        if (group is not null && _running.Remove(group, out var earlier)) StopCoroutine(earlier);
        if (transitionTime <= 0)
        {
            if (group is not null) group.alpha = fadeIn ? 0 : 1;
            func?.Invoke();
            return;
        }
        var routine = StartCoroutine(Animate(group, transitionTime, func, fadeIn));
        if (group is not null) _running[group] = routine;
    }

    private IEnumerator Animate(CanvasGroup? group, float transitionTime, Action? func, bool fadeIn)
    {
        for (float t = 0; t <= 1; t += Time.deltaTime / transitionTime)
        {
            if (group is not null) group.alpha = fadeIn ? 1 - t : t;
            yield return null;
        }
        if (group is not null)
        {
            group.alpha = fadeIn ? 0 : 1;
            _running.Remove(group);
        }
        func?.Invoke();
    }
}
