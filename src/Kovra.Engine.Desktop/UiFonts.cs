using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// The interface fonts: DejaVu Sans, regular and bold, baked with every character the app's
/// texts use (Latin, Cyrillic, typographic dashes and quotes, "№", "₽"). Found on the system,
/// else at the path the caller gives; with neither, raylib's built-in font with a warning.
/// Needs an open window (the atlases live on the GPU).
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const int SmallBakeSize = 28;
    public const int LargeBakeSize = 72;

    private static readonly string[] SystemFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/local/share/fonts",
    ];

    private UiFonts(FontFace regular, FontFace bold, string? regularPath)
    {
        Regular = regular;
        Bold = bold;
        RegularPath = regularPath;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>The file the regular face came from; none when raylib's own font stands in.</summary>
    public string? RegularPath { get; }

    public FontFace For(UI.FontStyle style) => style == UI.FontStyle.Bold ? Bold : Regular;

    /// <summary>Every code point the atlases hold.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        // Arrows, for the video controls' save and share marks.
        for (int c = 0x2190; c <= 0x21FF; c++) list.Add(c);
        list.Add(0x2116);
        list.Add(0x20BD);
        return list.ToArray();
    }

    /// <summary>The first existing file among the system's places and then <paramref name="fallback"/>.</summary>
    public static string? Locate(string fileName, string? fallback, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        foreach (var folder in SystemFolders)
        {
            var p = Path.Combine(folder, fileName);
            if (exists(p)) return p;
        }
        return !string.IsNullOrWhiteSpace(fallback) && exists(fallback) ? fallback : null;
    }

    public static UiFonts Load(string? fallbackRegular, string? fallbackBold, Action<string> warn)
    {
        var codepoints = Codepoints();
        var regularPath = Locate("DejaVuSans.ttf", fallbackRegular);
        var boldPath = Locate("DejaVuSans-Bold.ttf", fallbackBold) ?? regularPath;
        var regular = LoadFace(regularPath, codepoints, warn);
        if (regular is null)
        {
            warn(regularPath is null
                ? "No DejaVu Sans font was found (install fonts-dejavu-core or set a font path); texts use the built-in font, which has no Cyrillic"
                : $"The font '{regularPath}' could not be read; texts use the built-in font, which has no Cyrillic");
            var builtIn = new GlyphAtlas(Raylib.GetFontDefault(), owned: false);
            var face = new FontFace(builtIn, builtIn);
            return new UiFonts(face, face, null);
        }
        var bold = boldPath == regularPath ? null : LoadFace(boldPath, codepoints, warn);
        return new UiFonts(regular, bold ?? regular, regularPath);
    }

    private static FontFace? LoadFace(string? path, int[] codepoints, Action<string> warn)
    {
        if (path is null) return null;
        var small = Bake(path, SmallBakeSize, codepoints);
        var large = Bake(path, LargeBakeSize, codepoints);
        if (small is null || large is null)
        {
            small?.Dispose();
            large?.Dispose();
            warn($"The font '{path}' could not be baked");
            return null;
        }
        return new FontFace(small, large);
    }

    private static GlyphAtlas? Bake(string path, int size, int[] codepoints)
    {
        // Tall marks (Cyrillic combining signs) make raylib warn once per bake; nothing to act on.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A file raylib cannot read comes back as its built-in font; that is a failure here.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount < codepoints.Length / 2)
            return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GlyphAtlas(font, owned: true);
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Regular, Bold)) Bold.Dispose();
    }
}
