using System.Text;
using Kovra.Engine.Devices;
using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>The keyboard as the engine sees it: raylib's keys onto the engine's, typed characters onto text.</summary>
public static class KeyboardMapping
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = BuildPairs();

    /// <summary>Every raylib key the engine knows, with the engine's name for it.</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> Keys => Pairs;

    public static Key Map(KeyboardKey key)
    {
        foreach (var (r, e) in Pairs)
            if (r == key) return e;
        return Key.None;
    }

    private static (KeyboardKey, Key)[] BuildPairs()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        return list.ToArray();
    }

    /// <summary>
    /// Typed characters (Unicode code points, as the window reports them) as text. Control
    /// characters are left out, since Enter, Backspace and Tab arrive as keys; values that are no
    /// character at all (surrogate halves, beyond U+10FFFF) are dropped rather than thrown on.
    /// </summary>
    public static string TypedText(IEnumerable<int> codepoints)
    {
        var sb = new StringBuilder();
        foreach (int cp in codepoints)
        {
            if (cp < 0x20 || cp is >= 0x7F and < 0xA0) continue;
            if (cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}
