using Kovra.App.Ar;
using Kovra.App.BugReport;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// A small panel in front of an action meant for adults: one multiple-choice question picked at
/// random; the right answer closes the panel and runs the guarded action once, a wrong one hides
/// the answers and offers a retry. It also opens the bug-report mail to the support address.
/// </summary>
public sealed class ParentGate : Component
{
    public List<ParentStruct> parents = new();
    public GameObject? parentBG;
    public Text? AnswerQuestionText;
    public Button? buttonOneText;
    public Button? buttonTwoText;
    public Button? buttonThreeText;
    public Button? buttonFourText;
    public Button? restartParentGate;
    public UiEvent packEvent = new();
    public int r;

    /// <summary>The caption that says what a right answer opens.</summary>
    public Text? purposeText;

    public const string ForAdults = "Для взрослых";

    private Button?[] Answers => [buttonOneText, buttonTwoText, buttonThreeText, buttonFourText];

    /// <summary>
    /// Puts <paramref name="action"/> behind the gate in place of what it guarded before, and opens
    /// it; <paramref name="purpose"/> tells the grown-up what a right answer opens.
    /// </summary>
    public void Guard<T>(T target, Action<T> action, string purpose = "") where T : EngineObject
    {
        packEvent.RemoveAllListeners();
        packEvent.AddListener(target, action);
        if (purposeText is not null) purposeText.text = purpose.Length == 0 ? ForAdults : ForAdults + " · " + purpose;
        // A caption that follows the language shows the same words in it.
        if (purposeText?.GetComponent<Localisation.MultiLangJoinedText>() is { } caption
            && Localisation.LabelBinding.FindByRussian(ForAdults) is { } adults)
        {
            if (purpose.Length == 0) caption.Show(adults);
            else if (Localisation.LabelBinding.FindByRussian(purpose) is { } why) caption.Show(adults, why);
            else caption.labelIDs = [];
        }
        GenerateQuestion();
    }

    public void GenerateQuestion()
    {
        AudioManager.PlaySound(0);
        EngineRuntime.Current.Services.Analytics.LogEvent("glo_parent_gate");
        if (parents.Count == 0)
        {
            Debug.LogWarning("ParentGate: there are no questions; the gate stays closed");
            return;
        }
        parentBG?.SetActive(true);
        restartParentGate?.gameObject.SetActive(false);
        foreach (var b in Answers) b?.gameObject.SetActive(true);
        r = EngineRuntime.Current.Services.Random.Range(0, parents.Count);
        var q = parents[r];
        if (AnswerQuestionText is not null)
        {
            AnswerQuestionText.text = q.question;
            if (AnswerQuestionText.GetComponent<Localisation.MultiLangTextUI>() is { } bound && Localisation.LabelBinding.FindByRussian(q.question) is { } id)
                bound.labelID = id;
        }
        string[] texts = [q.buttonOne, q.buttonTwo, q.buttonThree, q.buttonFour];
        var answers = Answers;
        for (int i = 0; i < answers.Length; i++)
            if (answers[i]?.GetComponentInChildren<Text>(true) is { } t) t.text = texts[i];
    }

    public void ClickButton(int number)
    {
        AudioManager.PlaySound(0);
        // A press that arrives after the panel closed (a second click in the same frame) must not run the action again.
        if (parentBG is not null && !parentBG.activeSelf) return;
        if (r < 0 || r >= parents.Count) return;
        if (number == parents[r].answerTrue)
        {
            parentBG?.SetActive(false);
            packEvent.Invoke();
            return;
        }
        foreach (var b in Answers) b?.gameObject.SetActive(false);
        restartParentGate?.gameObject.SetActive(true);
    }

    public void HideParetnGate()
    {
        AudioManager.PlaySound(0);
        parentBG?.SetActive(false);
    }

    /// <summary>Opens a new mail to the support address with the subject "KOVRA_BUG".</summary>
    public void OpenURL()
    {
        var address = BugReportSettings.SupportEmail;
        if (address.Length == 0 || !BugReportSettings.IsPlainAddress(address))
        {
            Debug.LogWarning("ParentGate: no usable support e-mail address is set (BugReport:SupportEmail)");
            return;
        }
        Application.OpenURL("mailto:" + address + "?subject=KOVRA_BUG");
    }
}
