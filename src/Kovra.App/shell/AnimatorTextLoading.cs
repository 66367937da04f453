using System.Collections;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// A loading text that grows dots: <see cref="loadingText"/>, then one, two and three dots, half
/// a second each, over and over while the object is enabled. Enabling it again starts the cycle
/// from the bare text. Each cycle starts in the interface language when the label table holds the
/// text.
/// </summary>
public sealed class AnimatorTextLoading : Component
{
    private const float Step = 0.5f;

    public string loadingText = "ИДЕТ ЗАГРУЗКА";
    public bool isAnimated;
    public Text? textUI;

    protected override void Awake() => textUI = GetComponent<Text>();

    protected override void OnEnable()
    {
        isAnimated = true;
        StartCoroutine(Animate());
    }

    /// <summary>Disabled, the cycle stops at once: no dot lands on a text written after it, and enabling it again runs one cycle, not two.</summary>
    protected override void OnDisable()
    {
        isAnimated = false;
        StopAllCoroutines();
    }

    /// <summary>The loading text in the interface language when the label table has it, as it is otherwise.</summary>
    private string Shown()
        => Localisation.LabelBinding.FindByRussian(loadingText) is { } id ? Localisation.LanguageManager.GetString(id) : loadingText;

    private IEnumerator Animate()
    {
        while (isAnimated)
        {
            if (textUI is not null) textUI.text = Shown();
            yield return new WaitForSeconds(Step);
            for (int i = 0; i < 3; i++)
            {
                if (textUI is not null) textUI.text += ".";
                yield return new WaitForSeconds(Step);
            }
        }
    }
}
