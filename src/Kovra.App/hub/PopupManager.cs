/*
 * Shows one of two panels and rewires the message popup's buttons for each request. ShowPopup
 * clears the old click handlers, adds the caller's actions, then adds the handlers and sprites of
 * the chosen type. Load and Update go on to OnLoadContent and OnUpdateContent, which lock the
 * first button while the work runs; OnInternetError unlocks it and ClosePopupMessages hides the
 * panels. The buttons come from the PopupScriptHelper on the second panel, and without it the
 * message popup stays shut.
 */
using Kovra.App.Ar;
using Kovra.App.Localisation;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// The hub's popups: the internet notice and the message popup with its three buttons, and the
/// progress bar that cards without their own bar share.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    /// <summary>
    /// Order matters: index 0 is the internet notice, index 1 the message popup that carries the
    /// PopupScriptHelper.
    /// </summary>
    public GameObject[] panelMessage = [];
    /// <summary>
    /// Picked by fixed index (0, 1, 3, 4, 5 and 9), so reordering the array changes the buttons'
    /// looks.
    /// </summary>
    public Sprite[] spritesBtn = [];
    public Image? ProgressBarImage;
    public Text? ProgressBarText;
    public Text? ProgressBarTextLabel;
    public GameObject? PanelInfoInternet;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate stops here, before it takes over any of the popup's parts.
        if (!ReferenceEquals(instance, this)) return;
        if (Helper is { } h)
        {
            ProgressBarImage = h.progressBarImage;
            ProgressBarText = h.progressBarText;
            PanelInfoInternet = h.panelInfoInternet;
        }
    }

    /// <summary>
    /// Looked up on each use; null when the second panel is absent, destroyed or has no helper, so
    /// callers must check.
    /// </summary>
    private PopupScriptHelper? Helper => panelMessage.Length > 1 && panelMessage[1] ? panelMessage[1].GetComponent<PopupScriptHelper>() : null;

    private Sprite? SpriteAt(int i) => i < spritesBtn.Length ? spritesBtn[i] : null;

    public void ShowPopup(TypeMessage type, string nameBook, string sizeBook, Action methodButtonOne, Action methodButtonTwo, Action methodOther)
    {
        StopAllCoroutines();
        if (type == TypeMessage.Internet)
        {
            if (panelMessage.Length > 0) panelMessage[0].SetActive(true);
            return;
        }
        if (type is not (TypeMessage.Remove or TypeMessage.Update or TypeMessage.Load)) return;
        var h = Helper;
        // Checked before the panel is activated, so a popup lacking a button is never shown half
        // wired.
        if (h is null || h.buttonPopup.Length < 3) return;
        panelMessage[1].SetActive(true);
        var one = h.buttonPopup[0];
        var two = h.buttonPopup[1];
        var three = h.buttonPopup[2];
        // An earlier load or update may have left the first button disabled.
        one.interactable = two.interactable = true;
        one.onClick.RemoveAllListeners();
        two.onClick.RemoveAllListeners();
        one.onClick.AddListener(methodButtonOne);
        two.onClick.AddListener(methodButtonTwo);
        three.onClick.RemoveAllListeners();
        SetChildText(h.textSize, " ( " + sizeBook + ")");
        SetChildText(h.textPopup, " '' " + nameBook + " '' ");
        // The bar's group is two levels above its image, so moving the image in the hierarchy
        // changes what is hidden here.
        var barGroup = h.progressBarImage?.transform.parent?.parent?.gameObject;
        switch (type)
        {
            case TypeMessage.Remove:
                if (h.textDelete is not null)
                {
                    h.textDelete.SetActive(true);
                    MultiLangComposedText.ShowLabel(h.textDelete.GetComponentInChildren<Text>(true), 240);
                }
                // Confirming runs methodButtonOne and also the second button's action.
                one.onClick.AddListener(methodButtonTwo);
                // The corner "×" cancels, as the second button does.
                three.onClick.AddListener(methodButtonTwo);
                SetSprite(one, SpriteAt(4));
                one.transition = Transition.ColorTint;
                SetSprite(two, SpriteAt(3));
                barGroup?.SetActive(false);
                break;
            case TypeMessage.Load:
                h.textDelete?.SetActive(false);
                two.onClick.AddListener(ClosePopupMessages);
                three.onClick.AddListener(ClosePopupMessages);
                one.onClick.AddListener(OnLoadContent);
                one.transition = Transition.SpriteSwap;
                // OnLoadContent disables the button, and this sprite then shows that state.
                one.spriteState = new SpriteState { disabledSprite = SpriteAt(9) };
                SetSprite(one, SpriteAt(5));
                SetSprite(two, SpriteAt(3));
                barGroup?.SetActive(true);
                ProgressBarText?.gameObject.SetActive(false);
                ProgressBarTextLabel?.gameObject.SetActive(false);
                // Starts the load without a tap. It must come last, since it fires the handlers
                // added above: methodButtonOne, then OnLoadContent.
                one.onClick.Invoke();
                break;
            case TypeMessage.Update:
                h.textDelete?.SetActive(false);
                one.onClick.AddListener(() => OnUpdateContent(methodOther));
                three.onClick.AddListener(ClosePopupMessages);
                one.transition = Transition.ColorTint;
                SetSprite(one, SpriteAt(1));
                SetSprite(two, SpriteAt(0));
                barGroup?.SetActive(true);
                ProgressBarText?.gameObject.SetActive(false);
                ProgressBarTextLabel?.gameObject.SetActive(false);
                break;
        }
    }

    private static void SetChildText(GameObject? holder, string value)
    {
        if (holder?.GetComponentInChildren<Text>(true) is { } t) t.text = value;
    }

    /// <summary>
    /// A missing sprite, or a target graphic that is not an Image, leaves the button's look
    /// unchanged.
    /// </summary>
    private static void SetSprite(Button b, Sprite? s)
    {
        if (s is not null && b.targetGraphic is Image img) img.sprite = s;
    }

    public void OnLoadContent()
    {
        AudioManager.PlaySound(0);
        if (Helper is { buttonPopup.Length: > 0 } h) h.buttonPopup[0].interactable = false;
    }

    public void OnUpdateContent(Action methodOther)
    {
        AudioManager.PlaySound(0);
        var h = Helper;
        if (h is null || h.buttonPopup.Length < 3) return;
        h.buttonPopup[0].interactable = false;
        SetSprite(h.buttonPopup[1], SpriteAt(3));
        h.buttonPopup[1].onClick.RemoveAllListeners();
        // The third button gets no new handler, so during an update only the second one cancels.
        h.buttonPopup[2].onClick.RemoveAllListeners();
        h.buttonPopup[1].onClick.AddListener(() =>
        {
            methodOther();
            ClosePopupMessages();
        });
    }

    public void OnInternetError()
    {
        PanelInfoInternet?.SetActive(true);
        // The click handlers are still attached, so another tap tries again.
        if (Helper is { buttonPopup.Length: > 0 } h) h.buttonPopup[0].interactable = true;
    }

    public void ClosePopupMessages()
    {
        AudioManager.PlaySound(0);
        PanelInfoInternet?.SetActive(false);
        foreach (var p in panelMessage) p?.SetActive(false);
    }
}
