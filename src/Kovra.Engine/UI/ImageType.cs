namespace Kovra.Engine.UI;

public enum ImageType
{
    Simple,
    /// <summary>Corners keep their size, the middle stretches (sprite borders).</summary>
    Sliced,
    /// <summary>Only <see cref="Image.fillAmount"/> of the picture is shown, from <see cref="Image.fillOrigin"/>.</summary>
    Filled,
}
