/*
 * Checks where TextMeshPlacement.Build puts the lines of a text mesh, and how a mesh reckons its
 * line height. Mesh makes a text component in a short-lived headless world, and HalfWidth stands
 * in for a real font, so each expected position can be worked out by hand.
 */
using System.Numerics;
using Kovra.Engine.Desktop.Rendering;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>Where a text mesh's lines go, with a font whose every character is half the size wide.</summary>
public sealed class TextMeshPlacementTests
{
    private sealed class HalfWidth : ITextMetrics
    {
        public float Advance(int codepoint, float size) => size / 2;
    }

    private static TextMesh Mesh(string text, TextAnchor anchor, TextAlignment alignment)
    {
        // The component is created while this world exists; the world is disposed on return, and
        // the tests then read only the mesh's own text settings.
        using var world = new HeadlessWorld();
        var mesh = new GameObject("t").AddComponent<TextMesh>();
        mesh.text = text;
        mesh.anchor = anchor;
        mesh.alignment = alignment;
        return mesh;
    }

    // "abcd\nab" at 10 px: lines 20 and 10 wide, the block 20 x 20.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left, 0f, 0f, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Center, 10f, 10f, 0f, 5f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Right, 20f, 20f, 0f, 10f)]
    [InlineData(TextAnchor.UpperRight, TextAlignment.Left, 20f, 0f, 0f, 0f)]
    public void Lines_line_up_by_the_alignment_and_the_anchor_is_the_origin(TextAnchor anchor, TextAlignment alignment,
        float originX, float originY, float firstX, float secondX)
    {
        // For LowerRight the origin is the block's far corner (20, 20), and the 10 wide second
        // line starts at 20 - 10 = 10; centred, it starts at 5.
        var place = TextMeshPlacement.Build(Mesh("abcd\nab", anchor, alignment), 10, new HalfWidth());
        Assert.Equal(new Vector2(20, 20), place.BlockSize);
        Assert.Equal(new Vector2(originX, originY), place.Origin);
        Assert.Equal([firstX, secondX], place.LineX);
    }

    [Fact]
    public void A_text_mesh_never_wraps_and_a_line_is_its_character_size_times_font_size_over_a_hundred()
    {
        var mesh = Mesh(new string('w', 400), TextAnchor.UpperLeft, TextAlignment.Left);
        var place = TextMeshPlacement.Build(mesh, 10, new HalfWidth());
        Assert.Single(place.Layout.Lines);
        // 400 characters of 5 px each stay on one line.
        Assert.Equal(2000, place.BlockSize.X);
        Assert.Equal(0.1f, mesh.LineHeight, 5);
        mesh.fontSize = 30;
        mesh.characterSize = 2;
        // 2 x 30 / 100 = 0.6.
        Assert.Equal(0.6f, mesh.LineHeight, 5);
    }
}
