using System.Globalization;
using System.Numerics;
using Kovra.Engine.UI;

namespace ArLib;

/// <summary>
/// Shows a progress value r (a fraction of the whole bar) the way every download does: the text
/// becomes r × 100 without decimals and "%", and the bar either fills to r or is scaled to (r, 1, 1).
/// </summary>
public static class ProgressDisplay
{
    public static string Percent(float r) => (r * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    public static void Show(Image? image, Text? text, float r, bool fillAmount)
    {
        if (text is not null) text.text = Percent(r);
        ShowImage(image, r, fillAmount);
    }

    public static void ShowImage(Image? image, float r, bool fillAmount)
    {
        if (image is null) return;
        if (fillAmount) image.fillAmount = r;
        else image.transform.localScale = new Vector3(r, 1, 1);
    }
}
