using OpenCvSharp;
using static Kovra.Content.Sample.Paint;

namespace Kovra.Content.Sample;

/// <summary>A book's cover as the hub's card shows it: the subject's picture, the title over it, a ribbon at the foot.</summary>
internal static class BookCover
{
    public const int Width = 400, Height = 560;

    private const int TitleSize = 44, RibbonSize = 18;

    public static Mat Draw(BookStyle style, string title, string ribbon, Mat picture)
    {
        var m = new Mat(Height, Width, MatType.CV_8UC3);
        Cv2.Resize(picture, m, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        // A shade behind the title so that it reads on any picture.
        var lines = PageFont.Wrap(title, TitleSize, Width - 56, bold: true);
        int titleHeight = lines.Count * (TitleSize + 10) + 40;
        // It fades out below the title instead of ending on a hard edge.
        const int fade = 50;
        for (int row = 0; row < titleHeight + fade; row++)
        {
            double alpha = row < titleHeight ? 0.78 : 0.78 * (1 - (row - titleHeight) / (double)fade);
            using var line = new Mat(m, new Rect(0, row, Width, 1));
            using var tint = new Mat(1, Width, MatType.CV_8UC3, Lerp(Shade(style.Band, 0.5), style.Band, row / (double)(titleHeight + fade)));
            Cv2.AddWeighted(line, 1 - alpha, tint, alpha, 0, line);
        }
        int y = 22;
        foreach (var line in lines)
        {
            PageFont.DrawCentred(m, line, Width / 2 + 2, y + 2, TitleSize, Rgb(0, 0, 0), bold: true);
            PageFont.DrawCentred(m, line, Width / 2, y, TitleSize, Rgb(255, 255, 255), bold: true);
            y += TitleSize + 10;
        }
        var ribbonRect = new Rect(24, Height - 70, Width - 48, 44);
        RoundedRect(m, ribbonRect, 20, style.Accent);
        PageFont.DrawCentred(m, ribbon, Width / 2, ribbonRect.Y + 10, RibbonSize, Rgb(255, 255, 255), bold: true);
        Cv2.Rectangle(m, new Rect(0, 0, Width, Height), style.Band, 10);
        return m;
    }
}
