using System.Globalization;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>A popup panel's parts, and the small show / hide operations of the hub's panels.</summary>
public sealed class PopupScriptHelper : Component
{
    public Button[] buttonPopup = [];
    public GameObject? textPopup;
    public GameObject? textSize;
    public Text? size;
    public GameObject? textDelete;
    public GameObject? panelInfoInternet;
    public Image? progressBarImage;
    public Text? progressBarText;

    /// <summary>Toggles the panel; when shown, it tells how many megabytes the complete books take.</summary>
    public void OnShowAndHidePopup()
    {
        gameObject.SetActive(!gameObject.activeSelf);
        if (!gameObject.activeSelf) return;
        int total = 0;
        foreach (var card in FindObjectsOfType<JournalContainer>())
            if (card.isComplete) total += SizeShown(card.sizeBook?.text);
        Debug.Log(total);
        if (size is not null) size.text = total.ToString(CultureInfo.InvariantCulture) + "Мб";
    }

    /// <summary>
    /// The whole megabytes a card's size text shows: the number between "Эффекты / " and "мб" on a
    /// grid card, before "мб" on the opened card. A text that holds no number counts as 0.
    /// </summary>
    public static int SizeShown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var s = text;
        int prefix = s.IndexOf("Эффекты / ", StringComparison.Ordinal);
        if (prefix >= 0) s = s[(prefix + "Эффекты / ".Length)..];
        int unit = s.IndexOf("мб", StringComparison.Ordinal);
        if (unit >= 0) s = s[..unit];
        return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public void OnShowAndHide() => gameObject.SetActive(!gameObject.activeSelf);

    public void OnClearCache() => gameObject.SetActive(!gameObject.activeSelf);
}
