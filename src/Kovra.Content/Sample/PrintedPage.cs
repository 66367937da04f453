using OpenCvSharp;
using static Kovra.Content.Sample.Paint;

namespace Kovra.Content.Sample;

/// <summary>How a book's pages look: paper, ink, accent colours and the ornaments of the border.</summary>
internal sealed record BookStyle(string Book, Scalar Paper, Scalar Ink, Scalar Accent, Scalar Band, BookStyle.Ornament Border, string FactHeading)
{
    public enum Ornament { Stars, Leaves, Bubbles }
}

/// <summary>Where a page puts its picture and its text; the pages of a book take turns, so no two look alike.</summary>
internal enum PageLayout { PictureTop, PictureBottom, SideColumn, FullBleed }

/// <summary>
/// What a printed page shows: its title, its text, where they go, its picture drawn at a given width
/// and height, and a short fact shown in a box under the text (on pages with the picture on top or
/// a side column, where the text leaves room).
/// </summary>
internal sealed record PageArt(string Title, string Text, PageLayout Layout, Func<int, int, Mat> Picture, string? Fact = null);

/// <summary>
/// A printed page of a sample book, A4 at 150 dpi: a border of ornaments scattered at random
/// (never a repeating pattern, which would confuse the tracker between places on the page), the
/// book's name, the page's title, its text in DejaVu Sans and a large picture of the subject.
/// The picture and the ornaments give the tracker its corners; the text gives it more.
/// </summary>
internal static class PrintedPage
{
    public const int Width = 1240, Height = 1754, Dpi = 150;

    private const int BorderBand = 54, Margin = 96, TitleTop = 112, TitleSize = 68, TextSize = 44, ColumnTextSize = 40;
    private const int InnerWidth = Width - 2 * Margin, FooterTop = Height - 150, PictureTopHeight = 920;

    public static Mat Draw(BookStyle style, PageArt art, int number, int seed)
    {
        var (title, text, layout, picture) = (art.Title, art.Text, art.Layout, art.Picture);
        var rng = new Random(seed);
        var page = new Mat(Height, Width, MatType.CV_8UC3);
        VerticalGradient(page, new Rect(0, 0, Width, Height), style.Paper, Shade(style.Paper, 0.94));
        Border(page, style, rng);
        switch (layout)
        {
            case PageLayout.PictureTop:
            {
                int y = Title(page, style, title, TitleTop);
                // The picture takes what the text and the fact box leave, up to its full height.
                int textHeight = PageFont.Wrap(text, TextSize, InnerWidth).Count * LineStep(TextSize);
                int factHeight = art.Fact is { } f ? FactHeight(f, InnerWidth) + 20 : 0;
                int pictureHeight = Math.Min(PictureTopHeight, FooterTop - 20 - (y + 16) - 40 - textHeight - factHeight);
                using (var pic = picture(InnerWidth, pictureHeight)) Paint.Place(page, pic, new Point(Margin, y + 16), 28, style.Accent, 6);
                int after = PageFont.DrawParagraph(page, text, new Rect(Margin, y + 16 + pictureHeight + 40, InnerWidth, 600), TextSize, style.Ink);
                if (art.Fact is { } fact) FactBox(page, style, fact, new Rect(Margin, after + 10, InnerWidth, FooterTop - 10 - after - 10));
                break;
            }
            case PageLayout.PictureBottom:
            {
                int y = Title(page, style, title, TitleTop);
                int after = PageFont.DrawParagraph(page, text, new Rect(Margin, y + 20, InnerWidth, 600), TextSize, style.Ink);
                int top = after + 30;
                using (var pic = picture(InnerWidth, FooterTop - 30 - top)) Paint.Place(page, pic, new Point(Margin, top), 28, style.Accent, 6);
                break;
            }
            case PageLayout.SideColumn:
            {
                int y = Title(page, style, title, TitleTop);
                const int picWidth = 600;
                using (var pic = picture(picWidth, FooterTop - 30 - y - 16)) Paint.Place(page, pic, new Point(Margin, y + 16), 28, style.Accent, 6);
                int columnX = Margin + picWidth + 40;
                var column = new Rect(columnX, y + 24, Width - Margin - columnX, 1200);
                int after = PageFont.DrawParagraph(page, text, column, ColumnTextSize, style.Ink);
                // A rule under the column, as a book's side notes end.
                Cv2.Line(page, new Point(columnX, after + 20), new Point(column.Right, after + 20), style.Accent, 4, Smooth);
                if (art.Fact is { } fact) FactBox(page, style, fact, new Rect(columnX, after + 60, column.Width, FooterTop - 40 - after - 60));
                break;
            }
            case PageLayout.FullBleed:
            {
                int height = FooterTop - 30 - TitleTop + 20;
                using (var pic = picture(InnerWidth, height)) Paint.Place(page, pic, new Point(Margin, TitleTop - 20), 28, style.Accent, 6);
                // The title on a banner over the picture, the text on a panel at its foot.
                int titleWidth = PageFont.Measure(title, TitleSize, bold: true);
                Paint.RoundedRect(page, new Rect(Margin + 30, TitleTop, titleWidth + 60, TitleSize + 44), 20, style.Paper);
                PageFont.Draw(page, title, new Point(Margin + 60, TitleTop + 14), TitleSize, style.Accent, bold: true);
                var lines = PageFont.Wrap(text, TextSize, InnerWidth - 120);
                int panelHeight = lines.Count * (int)Math.Round(TextSize * 1.35) + 56;
                var panel = new Rect(Margin + 30, TitleTop - 20 + height - panelHeight - 30, InnerWidth - 60, panelHeight);
                Paint.RoundedRect(page, panel, 24, style.Paper);
                Paint.RoundedRect(page, panel, 24, style.Accent, 4);
                PageFont.DrawParagraph(page, text, new Rect(panel.X + 30, panel.Y + 28, panel.Width - 60, panelHeight), TextSize, style.Ink);
                break;
            }
        }
        Footer(page, style, number);
        return page;
    }

    /// <summary>A "did you know?" box: the heading in white on the book's colour, the fact beneath, centred in <paramref name="space"/>.</summary>
    private const int FactSize = 36, FactPad = 26;

    private static int LineStep(int size) => (int)Math.Round(size * 1.35);

    private static int FactHeight(string fact, int width) =>
        FactPad + 44 + 20 + PageFont.Wrap(fact, FactSize, width - 2 * FactPad).Count * LineStep(FactSize) + FactPad;

    private static void FactBox(Mat page, BookStyle style, string fact, Rect space)
    {
        const int size = FactSize, pad = FactPad;
        int height = FactHeight(fact, space.Width);
        var box = new Rect(space.X, space.Y + Math.Max(0, (space.Height - height) / 2), space.Width, height);
        Paint.RoundedRect(page, box, 24, Lerp(style.Paper, style.Band, 0.12));
        Paint.RoundedRect(page, new Rect(box.X, box.Y, box.Width, pad + 44), 24, style.Band);
        Cv2.Rectangle(page, new Rect(box.X, box.Y + 30, box.Width, pad + 14), style.Band, -1);
        PageFont.Draw(page, style.FactHeading, new Point(box.X + pad, box.Y + pad - 8), 38, Rgb(255, 255, 255), bold: true);
        PageFont.DrawParagraph(page, fact, new Rect(box.X + pad, box.Y + pad + 44 + 20, box.Width - 2 * pad, height), size, style.Ink);
        Paint.RoundedRect(page, box, 24, style.Band, 4);
    }

    /// <summary>The title, bold in the accent colour with a short rule beneath; returns the y below it.</summary>
    private static int Title(Mat page, BookStyle style, string title, int top)
    {
        PageFont.Draw(page, title, new Point(Margin, top), TitleSize, style.Accent, bold: true);
        int y = top + TitleSize + 22;
        Cv2.Line(page, new Point(Margin, y), new Point(Margin + Math.Min(InnerWidth, PageFont.Measure(title, TitleSize, bold: true)), y), style.Band, 6, Smooth);
        return y + 10;
    }

    private static void Footer(Mat page, BookStyle style, int number)
    {
        PageFont.Draw(page, style.Book, new Point(Margin, FooterTop + 50), 34, Shade(style.Ink, 1.6), bold: false);
        var badge = new Point(Width - Margin - 40, FooterTop + 66);
        Cv2.Circle(page, badge, 44, style.Band, -1, Smooth);
        Cv2.Circle(page, badge, 44, style.Accent, 4, Smooth);
        var label = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PageFont.DrawCentred(page, label, badge.X, badge.Y - 26, 44, Rgb(255, 255, 255), bold: true);
    }

    /// <summary>A band along the page's edge in the book's colour, with ornaments scattered over it.</summary>
    private static void Border(Mat page, BookStyle style, Random rng)
    {
        var outer = new Rect(0, 0, Width, Height);
        var inner = new Rect(BorderBand, BorderBand, Width - 2 * BorderBand, Height - 2 * BorderBand);
        using (var band = new Mat(Height, Width, MatType.CV_8UC3))
        using (var mask = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(255)))
        {
            VerticalGradient(band, outer, style.Band, Shade(style.Band, 0.6));
            Cv2.Rectangle(mask, inner, Scalar.All(0), -1);
            band.CopyTo(page, mask);
        }
        int perimeter = 2 * (Width + Height);
        int count = perimeter / 38;
        for (int i = 0; i < count; i++)
        {
            double along = rng.NextDouble() * perimeter;
            var p = AlongEdge(along, BorderBand / 2.0 + (rng.NextDouble() - 0.5) * BorderBand * 0.6);
            double size = 8 + rng.NextDouble() * 18;
            switch (style.Border)
            {
                case BookStyle.Ornament.Stars:
                    if (rng.Next(5) == 0) Body(page, p, new Size(size * 0.7, size * 0.7), 0, Rgb(250, 200, 140), Rgb(150, 80, 60));
                    else Star(page, p, size, size * (0.3 + rng.NextDouble() * 0.2), 4 + rng.Next(3), rng.NextDouble() * 3, Rgb(255, 240, 170 + rng.Next(80)));
                    break;
                case BookStyle.Ornament.Leaves:
                    Leaf(page, p, size * 2.2, rng.NextDouble() * Math.PI * 2, Lerp(Rgb(150, 210, 90), Rgb(240, 180, 60), rng.NextDouble()), Rgb(50, 80, 30));
                    break;
                case BookStyle.Ornament.Bubbles:
                    if (rng.Next(4) == 0) SeaArt.Fish(page, p, (int)(size * 2.4), rng.Next(2) == 0, Rgb(250, 160 + rng.Next(80), 60), Rgb(255, 255, 255), rng);
                    else
                    {
                        Cv2.Circle(page, p, (int)(size * 0.7), Rgb(210, 245, 255), 3, Smooth);
                        Cv2.Circle(page, new Point(p.X - size / 4, p.Y - size / 4), Math.Max(2, (int)(size / 5)), Rgb(255, 255, 255), -1, Smooth);
                    }
                    break;
            }
        }
        Cv2.Rectangle(page, inner, style.Accent, 4);
    }

    /// <summary>A point <paramref name="along"/> pixels round the page's edge clockwise from the top-left, <paramref name="inset"/> inside it.</summary>
    private static Point AlongEdge(double along, double inset)
    {
        if (along < Width) return new Point(along, inset);
        along -= Width;
        if (along < Height) return new Point(Width - inset, along);
        along -= Height;
        if (along < Width) return new Point(Width - along, Height - inset);
        along -= Width;
        return new Point(inset, Height - along);
    }
}
