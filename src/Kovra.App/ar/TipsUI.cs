using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The screen button of a sound or animation tip, in the row of the AR screen's tip controls: it
/// opens and closes its tip as a tap on the tip in the 3D view does, and shows the tip's open or
/// closed look. It goes when its tip goes.
/// </summary>
public sealed class TipsUI : Component
{
    public TipsObject? obj;

    /// <summary>[0] the open look; [<see cref="spriteIndex"/>] the closed look.</summary>
    public Sprite[] spriteImage = [];
    public int spriteIndex;
    public Image? image;
    public bool isActive;

    public bool IsShowingOpenLook => image?.sprite is { } s && spriteImage.Length > 0 && ReferenceEquals(s, spriteImage[0]);

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        isActive = false;
        ShowSprite(spriteIndex);
        GetComponent<Button>()?.onClick.AddListener(this, u => u.OnClick());
    }

    /// <summary>A tip destroyed with its effect (its page lost) takes its screen control with it: the control would open nothing.</summary>
    protected override void Update()
    {
        if (obj is not null && !obj) Destroy(gameObject);
    }

    public void OnClick()
    {
        isActive = !isActive;
        obj?.OnClick();
        ShowSprite(isActive ? 0 : spriteIndex);
    }

    public void ShowSprite(int index)
    {
        if (image is null || index < 0 || index >= spriteImage.Length) return;
        image.sprite = spriteImage[index];
        image.SetNativeSize();
    }
}
