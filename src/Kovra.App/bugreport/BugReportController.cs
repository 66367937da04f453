using System.Collections;
using System.Globalization;
using System.Text;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.App.BugReport;

/// <summary>
/// The bug report form: e-mail, message and consent box. The send button captures the screen,
/// checks the fields (an address that fails the e-mail check is not sent, and the mail program is
/// offered only after the check passed, behind the parent gate), writes the device information
/// to the log and starts the report. While it is under way the spinner turns and the button is
/// off; the result popup ends that. The fields are emptied after a delivered report only, so a
/// failed one can be sent again as it was typed.
/// </summary>
public sealed class BugReportController : Component
{
    public const string SentText = "Сообщение отправлено.";
    /// <summary>The labels of <see cref="SentText"/> and <see cref="FailedText"/> in the label table.</summary>
    public const int SentLabel = 405, FailedLabel = 406;
    public const string FailedText = "Ошибка отправки!";
    public const string BadEmailText = "Проверьте адрес электронной почты";
    public const string MailPurpose = "откроется письмо в службу поддержки";

    public DiscordBugReportScript? bugReportScript;
    public InputField? InpF_Email;
    public InputField? InpF_Message;
    public Toggle? toogle;
    public Button? buttonMessage;
    public GameObject? popupPanel;
    public GameObject? popupPanelButton;
    public GameObject? loadImage;
    public Texture2D? screenShot;
    public string fileName = "None";
    public bool isSend;

    /// <summary>The gate in front of the mail link.</summary>
    public ParentGate? parentGate;

    /// <summary>The line under the e-mail field that says the address is not usable.</summary>
    public Text? emailHint;

    protected override void Start()
    {
        bugReportScript ??= FindObjectOfType<DiscordBugReportScript>(true);
        screenShot = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }

    private bool _pressed;

    // Routines stop with the form; a capture cut short must not leave the button dead.
    protected override void OnDisable() => _pressed = false;

    public void BugReportButton()
    {
        AudioManager.PlaySound(0);
        // A second press before the capture is done (the button turns off only after it) sends nothing more.
        if (_pressed) return;
        _pressed = true;
        StartCoroutine(CaptureAndSend());
    }

    private IEnumerator CaptureAndSend()
    {
        try
        {
            yield return new WaitForEndOfFrame();
            yield return StartCoroutine(Capture());
            fileName = ScreenShotName();
            SendReportButton();
        }
        finally
        {
            _pressed = false;
        }
        if (!isSend) yield break;
        loadImage?.SetActive(true);
        if (buttonMessage is not null) buttonMessage.interactable = false;
        OfferMail();
    }

    /// <summary>Reads the drawn screen into <see cref="screenShot"/>; the window hands it out as a file.</summary>
    private IEnumerator Capture()
    {
        if (EngineRuntime.Current.ScreenCapture is { } capture)
        {
            var path = Path.Combine(Path.GetTempPath(), "kovra-" + Guid.NewGuid().ToString("N") + ".png");
            bool? written = null;
            capture.Capture(path, ok => written = ok);
            yield return new WaitUntil(() => written is not null);
            if (written == true && Texture2D.LoadFile(path) is { } picture && screenShot is not null)
            {
                screenShot.SetPixels(picture.Pixels, picture.width, picture.height);
                screenShot.Apply();
            }
            JournalContainer.DeleteIfThere(path);
        }
    }

    /// <summary>Checks the fields and starts the report; <see cref="isSend"/> tells whether it went.</summary>
    public void SendReportButton()
    {
        var email = InpF_Email?.text.Trim() ?? "";
        var message = InpF_Message?.text ?? "";
        bool emailOk = DiscordBugReportScript.RegularExpressionsImage(email);
        emailHint?.gameObject.SetActive(email.Length > 0 && !emailOk);
        if (email.Length == 0 || message.Trim().Length == 0 || toogle?.isOn != true || !emailOk || bugReportScript is null)
        {
            isSend = false;
            return;
        }
        SystemInfoLogs();
        isSend = bugReportScript.Send(fileName, null, email, message);
    }

    /// <summary>The mail to the support address, behind the parent gate.</summary>
    private void OfferMail()
    {
        if (parentGate is null)
        {
            Debug.Log("BugReportController: no parent gate on the form; the mail link is not offered");
            return;
        }
        parentGate.Guard(parentGate, g => g.OpenURL(), MailPurpose);
    }

    public void SystemInfoLogs()
    {
        var facts = EngineRuntime.Current.Services.DeviceInfo?.Read() ?? new DeviceFacts();
        Debug.Log(DeviceBlock(facts));
    }

    /// <summary>The device information block: each label directly followed by its value; an unknown value is empty.</summary>
    public static string DeviceBlock(DeviceFacts d)
    {
        static string B(bool? v) => v is null ? "" : v.Value ? "True" : "False";
        static string I(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "";
        (string Label, string Value)[] lines =
        [
            ("BatteryLevel: ", d.BatteryLevel.ToString(CultureInfo.CurrentCulture)),
            ("\nBatteryStatus: ", d.BatteryStatus ?? ""),
            ("\ncopyTextureSupport: ", d.CopyTextureSupport ?? ""),
            ("\ndeviceModel: ", d.DeviceModel ?? ""),
            ("\ndeviceName: ", d.DeviceName ?? ""),
            ("\ndeviceType: ", d.DeviceType ?? ""),
            ("\ndeviceName: ", d.DeviceName ?? ""),
            ("\ngraphicsDeviceID: ", I(d.GraphicsDeviceId)),
            ("\ngraphicsDeviceName: ", d.GraphicsDeviceName ?? ""),
            ("\ngraphicsDeviceType: ", d.GraphicsDeviceType ?? ""),
            ("\ngraphicsDeviceVendor: ", d.GraphicsDeviceVendor ?? ""),
            ("\ngraphicsDeviceVendorID: ", I(d.GraphicsDeviceVendorId)),
            ("\ngraphicsDeviceVersion: ", d.GraphicsDeviceVersion ?? ""),
            ("\ngraphicsMemorySize: ", I(d.GraphicsMemorySize)),
            ("\ngraphicsMultiThreaded: ", B(d.GraphicsMultiThreaded)),
            ("\ngraphicsShaderLevel ", I(d.GraphicsShaderLevel)),
            ("\ngraphicsUVStartsAtTop: ", B(d.GraphicsUvStartsAtTop)),
            ("\nmaxCubemapSize: ", I(d.MaxCubemapSize)),
            ("\nmaxTextureSize: ", I(d.MaxTextureSize)),
            ("\nnpotSupport: ", d.NpotSupport ?? ""),
            ("\noperatingSystem: ", d.OperatingSystem ?? ""),
            ("\noperatingSystemFamily: ", d.OperatingSystemFamily ?? ""),
            ("\nprocessorCount: ", I(d.ProcessorCount)),
            ("\nprocessorFrequency: ", I(d.ProcessorFrequency)),
            ("\nprocessorType: ", d.ProcessorType ?? ""),
            ("\nsupportedRenderTargetCount: ", I(d.SupportedRenderTargetCount)),
            ("\nsupports2DArrayTextures: ", B(d.Supports2DArrayTextures)),
            ("\nsupports32bitsIndexBuffer: ", B(d.Supports32BitsIndexBuffer)),
            ("\nsupports3DRenderTextures: ", B(d.Supports3DRenderTextures)),
            ("\nsupports3DTextures: ", B(d.Supports3DTextures)),
            ("\nsupportsAccelerometer: ", B(d.SupportsAccelerometer)),
            ("\nsupportsAsyncCompute: ", B(d.SupportsAsyncCompute)),
            ("\nsupportsAsyncGPUReadback: ", B(d.SupportsAsyncGpuReadback)),
            ("\nsupportsAudio: ", B(d.SupportsAudio)),
            ("\nsupportsComputeShaders: ", B(d.SupportsComputeShaders)),
            ("\nsupportsCubemapArrayTextures: ", B(d.SupportsCubemapArrayTextures)),
            ("\nsupportsGPUFence: ", B(d.SupportsGpuFence)),
            ("\nsupportsGyroscope ", B(d.SupportsGyroscope)),
            ("\nsupportsHardwareQuadTopology: ", B(d.SupportsHardwareQuadTopology)),
            ("\nsupportsImageEffects: ", B(d.SupportsImageEffects)),
            ("\nsupportsInstancing: ", B(d.SupportsInstancing)),
            ("\nsupportsLocationService ", B(d.SupportsLocationService)),
            ("\nsupportsMotionVectors: ", B(d.SupportsMotionVectors)),
            ("\nsupportsMultisampledTextures: ", I(d.SupportsMultisampledTextures)),
            ("\nsupportsRawShadowDepthSampling: ", B(d.SupportsRawShadowDepthSampling)),
            ("\nsupportsRenderToCubemap ", B(d.SupportsRenderToCubemap)),
            ("\nsupportsShadows ", B(d.SupportsShadows)),
            ("\nsupportsSparseTextures: ", B(d.SupportsSparseTextures)),
            ("\nsupportsTextureWrapMirrorOnce: ", I(d.SupportsTextureWrapMirrorOnce)),
            ("\nsupportsVibration ", B(d.SupportsVibration)),
            ("\nsystemMemorySize ", I(d.SystemMemorySize)),
            ("\nusesReversedZBuffer: ", B(d.UsesReversedZBuffer)),
        ];
        var sb = new StringBuilder();
        foreach (var (label, value) in lines) sb.Append(label).Append(value);
        return sb.ToString();
    }

    public static string ScreenShotName()
    {
        var services = EngineRuntime.Current.Services;
        return string.Format(CultureInfo.InvariantCulture, "bugScreen_{0}_{1}.png",
            services.Clock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture), services.Random.Range(1000, 9999));
    }

    /// <summary>Ends the sending state and shows the result popup; a delivered report empties the form.</summary>
    public void ShowResult(bool isSuccess)
    {
        if (buttonMessage is not null) buttonMessage.interactable = true;
        loadImage?.SetActive(false);
        popupPanelButton?.SetActive(false);
        popupPanel?.SetActive(true);
        var helper = popupPanel?.GetComponent<PopupScriptHelper>();
        if (helper?.textPopup?.GetComponentInChildren<Text>(true) is { } t)
        {
            // A text bound to a label shows the result in the current language and follows a change.
            if (t.GetComponent<Localisation.MultiLangTextUI>() is { } bound) bound.labelID = isSuccess ? SentLabel : FailedLabel;
            else t.text = isSuccess ? SentText : FailedText;
        }
        helper?.textDelete?.SetActive(isSuccess);
        if (!isSuccess) return;
        if (InpF_Email is not null) InpF_Email.text = "";
        if (InpF_Message is not null) InpF_Message.text = "";
        if (toogle is not null) toogle.isOn = false;
        bugReportScript?.ForgetSent();
    }

    /// <summary>Closes the result popup.</summary>
    public void ClosePopup()
    {
        AudioManager.PlaySound(0);
        popupPanel?.SetActive(false);
        popupPanelButton?.SetActive(true);
    }
}
