using Kovra.Engine.Devices;
using Raylib_cs;

namespace Kovra.Engine.Desktop.Tests;

public sealed class KeyboardMappingTests
{
    public static TheoryData<int[], string> Typed => new()
    {
        { ['П', 'р', 'и', 'в', 'е', 'т'], "Привет" },
        { ['a', 'Ё', '№', '₽', ' ', '1'], "aЁ№₽ 1" },
        // Enter, Backspace, Tab and delete come as keys, not as text.
        { ['a', '\r', '\b', '\t', 0x7F, 'b'], "ab" },
        // Beyond the basic plane: one character made of two UTF-16 units.
        { [0x1F600], "\U0001F600" },
        // Not characters at all: a lone surrogate half and a value past Unicode.
        { ['x', 0xD800, 0x110000, 'y'], "xy" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void TypedCodepointsBecomeText(int[] codepoints, string expected)
        => Assert.Equal(expected, KeyboardMapping.TypedText(codepoints));

    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.RightControl, Key.RightControl)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    public void KeysMapOntoTheEnginesNames(KeyboardKey key, Key expected) => Assert.Equal(expected, KeyboardMapping.Map(key));

    [Fact]
    public void EveryEngineKeyHasAKeyboardKey()
    {
        var mapped = KeyboardMapping.Keys.Select(k => k.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToArray();
        Assert.Empty(missing);
    }
}
