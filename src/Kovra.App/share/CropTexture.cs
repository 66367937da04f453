using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Share;

/// <summary>
/// Cuts a rectangle out of a picture by one of the <see cref="RectOptions"/> placements. The
/// placements count rows from the bottom of the picture upward, as a phone's screen read
/// does; the engine's pictures keep their rows from the top, so the copy turns the one into the
/// other. A crop that does not fit returns the source picture itself, uncropped.
/// </summary>
public sealed class CropTexture : Component
{
    public int widthCrop;
    public int heightCrop;

    /// <summary>The crop rectangle: x and y are set on the screen, width and height before each crop.</summary>
    public Rect RectInput;

    /// <summary>The clamped offsets of the last <see cref="RectOptions.Custom"/> crop (they do not move it).</summary>
    public int xMod;
    public int yMod;

    protected override void Start()
    {
        widthCrop = Screen.width;
        heightCrop = (int)(Screen.height * 0.5f);
        Debug.Log(heightCrop + "heightCrop");
    }

    public Texture2D CropTexture2D(RectOptions rectOptions, Texture2D texture2D, int x, int y) =>
        CropTexture2D(rectOptions, texture2D, x, y, widthCrop, heightCrop);

    public Texture2D CropTexture2D(RectOptions rectOptions, Texture2D texture2D, int x, int y, int width, int height)
    {
        if (rectOptions == RectOptions.Custom)
        {
            xMod = Clamp(x, 0, texture2D.width - width);
            yMod = Clamp(y, 0, texture2D.height - height);
        }
        Debug.Log("crop");
        RectInput = RectInput with { Width = width, Height = height };
        return CropWithRect(rectOptions, texture2D, RectInput, 0, 0);
    }

    /// <summary>A clamp that, like the phone engine's, lets the lower bound win only below it when the bounds cross.</summary>
    private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// The block of <paramref name="texture"/> that <paramref name="rectOptions"/> places for
    /// <paramref name="r"/>'s size, as a new picture; the source itself when the rectangle has a
    /// negative size or does not fit, a new picture without pixels when it has a zero size.
    /// </summary>
    public static Texture2D CropWithRect(RectOptions rectOptions, Texture2D texture, Rect r, int xMod, int yMod)
    {
        if (r.Width < 0 || r.Height < 0) return texture;
        int w = (int)r.Width, h = (int)r.Height;
        if (w == 0 || h == 0) return Texture2D.Empty(w, h);
        int sw = texture.width, sh = texture.height;
        float x, y;
        switch (rectOptions)
        {
            case RectOptions.Center:
                x = (sw - r.Width) * 0.5f;
                y = (sh - r.Height) * 0.5f;
                break;
            case RectOptions.BottomRight:
                x = sw - r.Width;
                y = r.Y;
                break;
            case RectOptions.TopRight:
                x = sw - r.Width;
                y = sh - r.Height;
                break;
            case RectOptions.TopLeft:
                x = r.X;
                y = sh - r.Height;
                break;
            case RectOptions.Custom:
                x = sw - r.Width - xMod;
                if (x > sw) x = 0;
                y = sh - r.Height - yMod;
                if (y > sh) y = 0;
                break;
            default:
                x = r.X;
                y = r.Y;
                break;
        }
        if (r.X + r.Width > sw || r.Y + r.Height > sh || x > r.X + sw || y < 0 || x < 0 || y > r.Y + sh) return texture;
        int left = (int)MathF.Floor(x), bottom = (int)MathF.Floor(y);
        // Offsets handed in directly can still carry the block past an edge: never read outside the source.
        if ((long)left + w > sw || (long)bottom + h > sh) return texture;
        var result = new Texture2D(w, h, mipChain: false);
        result.CopyBlock(texture, left, sh - bottom - h, w, h, 0, 0);
        return result;
    }
}
