using System.Collections;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace ArLib;

/// <summary>
/// The start-up screen's base: its widgets, flags and progress display. The app's subclass does
/// the downloads and decides when the content is complete.
/// </summary>
public abstract class PreLoader : Component
{
    public Image? progressBarImage;
    public Text? texts;
    public List<Sprite> spriteUI = new();
    public GameObject? buttonReload;
    public GameObject? imagePopumErrorInternet;
    public GameObject? imagePrivacyNotice;
    public GameObject? imageUpdateApp;
    public GameObject? imageUpdateBundle;
    public float ratio;
    public List<string> markerUrl = new();
    public List<string> markerName = new();
    public bool isNewGame;
    public bool isPrivacyNotice;
    public bool isComplete;
    public string path = "";
    public string pathTemp = "";
    public string pathDataMarker = "";
    public string pathDataMarkerXml = "";

    public Image? ProgressBarImage { get => progressBarImage; set => progressBarImage = value; }
    public Text? Texts { get => texts; set => texts = value; }
    public List<Sprite> SpriteUI { get => spriteUI; set => spriteUI = value; }
    public GameObject? ButtonReload { get => buttonReload; set => buttonReload = value; }
    public GameObject? ImagePopumErrorInternet { get => imagePopumErrorInternet; set => imagePopumErrorInternet = value; }
    public GameObject? ImagePrivacyNotice { get => imagePrivacyNotice; set => imagePrivacyNotice = value; }
    public GameObject? ImageUpdateApp { get => imageUpdateApp; set => imageUpdateApp = value; }
    public GameObject? ImageUpdateBundle { get => imageUpdateBundle; set => imageUpdateBundle = value; }

    protected override void Awake()
    {
        if (texts is not null) texts.text = "0%";
        ResetBar();
    }

    /// <summary>
    /// Empties the bar. The bar is a filled image: its fill follows the download and its scale
    /// stays whole, so the user sees it grow (a bar scaled to zero width would stay invisible
    /// for the whole download).
    /// </summary>
    protected void ResetBar()
    {
        if (progressBarImage is null) return;
        progressBarImage.fillAmount = 0;
        progressBarImage.transform.localScale = Vector3.One;
    }

    protected override void Start()
    {
        isComplete = false;
        if (!PlayerPrefs.HasKey("NewGame"))
        {
            isPrivacyNotice = false;
            imagePrivacyNotice?.SetActive(true);
            return;
        }
        isNewGame = false;
        isPrivacyNotice = true;
    }

    protected override void Update() { }

    /// <summary>Loads the AR screen once the content is complete and the notice accepted.</summary>
    public virtual void LoadSceneGame()
    {
        if (isPrivacyNotice && isComplete) EngineRuntime.Current.Scenes.LoadScene("main");
    }

    /// <summary>Shows the end state: complete (then on to the next screen) or failed.</summary>
    public virtual void UpdateContainer()
    {
        if (isComplete)
        {
            Kovra.App.Localisation.MultiLangComposedText.ShowPlain(texts, "100%");
            SetBarWhole(1f);
            LoadSceneGame();
        }
        else
        {
            // The bar is full in its error look, so its text says so rather than "0%".
            Kovra.App.Localisation.MultiLangComposedText.ShowLabel(texts, 208);
            SetBarWhole(1f);
            if (progressBarImage is not null && spriteUI.Count > 1) progressBarImage.sprite = spriteUI[1];
            imagePopumErrorInternet?.SetActive(true);
        }
    }

    private void SetBarWhole(float fill)
    {
        if (progressBarImage is null) return;
        progressBarImage.transform.localScale = Vector3.One;
        progressBarImage.fillAmount = fill;
    }

    public abstract IEnumerator XmlVersionController();

    public abstract IEnumerator ErrorWWWLoad();
}
