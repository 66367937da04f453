using System.Numerics;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// Where a <see cref="TextMesh"/>'s lines go, in pixels of the font size it is drawn at: the text
/// is set without wrapping (it has no rectangle), its lines lined up by the mesh's alignment
/// inside the widest line, and the block shifted so that the anchor's point is the origin. x
/// runs right and y down from the block's top left, as <see cref="TextLayout"/> has it; the
/// drawing flips y into the object's space. Independent of the GPU so it can be checked alone.
/// </summary>
internal sealed class TextMeshPlacement
{
    private TextMeshPlacement(TextLayout layout, float[] lineX, Vector2 blockSize, Vector2 origin)
    {
        Layout = layout;
        LineX = lineX;
        BlockSize = blockSize;
        Origin = origin;
    }

    public TextLayout Layout { get; }

    /// <summary>Left end of each line, from the block's left edge.</summary>
    public float[] LineX { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 BlockSize { get; }

    /// <summary>The anchor's point in the block (pixels from its top left, y down): the object's origin.</summary>
    public Vector2 Origin { get; }

    public static TextMeshPlacement Build(TextMesh mesh, float pixelSize, ITextMetrics metrics)
    {
        float spacing = mesh.lineSpacing > 0 ? mesh.lineSpacing : 1;
        var layout = TextLayout.Build(mesh.text, pixelSize, float.MaxValue, float.MaxValue, wrap: false, bestFit: false,
            pixelSize, spacing, TextAnchor.UpperLeft, metrics);
        float width = layout.Lines.Count == 0 ? 0 : layout.Lines.Max(l => l.Width);
        var lineX = layout.Lines.Select(l => mesh.alignment switch
        {
            TextAlignment.Center => (width - l.Width) / 2,
            TextAlignment.Right => width - l.Width,
            _ => 0f,
        }).ToArray();
        var size = new Vector2(width, layout.BlockHeight);
        int column = (int)mesh.anchor % 3, row = (int)mesh.anchor / 3;
        var origin = new Vector2(size.X * column / 2f, size.Y * row / 2f);
        return new TextMeshPlacement(layout, lineX, size, origin);
    }
}
