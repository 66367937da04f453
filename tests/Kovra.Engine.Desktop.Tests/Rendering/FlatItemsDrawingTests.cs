/*
 * Checks text meshes and sprites placed in the 3D scene by reading back pixels of real window
 * screenshots. Each test creates a Stage inside WindowThread.Run, changes one object step by step
 * and takes a named shot after each change, so later shots also prove that changes reach the
 * screen. Sprites are compared at single points, while glyph shapes are judged by counting ink in
 * boxes. Pixel rows count from the top, so a smaller y is higher up, and the centre is (270, 480).
 */
using System.Numerics;
using Kovra.Engine.Desktop.Rendering;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>
/// Texts and pictures standing in the scene, drawn in a real window (artifacts/render3d-flat-*.png).
/// The camera is the stage's: at distance 3 one world unit spans about 277 pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FlatItemsDrawingTests
{
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Counts pixels whose red channel exceeds 180; the left and top bounds are included, the right
    /// and bottom ones are not. White and red ink both count, pure blue does not, which lets the
    /// same count show that red text is hidden behind a blue wall.
    /// </summary>
    private static int Bright(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (PixelAssert.At(shot, x, y).R > 180) n++;
        return n;
    }

    private static TextMesh Text(string text, TextAnchor anchor, Vector3 position)
    {
        var mesh = new GameObject("text").AddComponent<TextMesh>();
        mesh.transform.position = position;
        mesh.text = text;
        mesh.anchor = anchor;
        // A line half a unit high: about 140 pixels at distance 3.
        mesh.characterSize = 5;
        return mesh;
    }

    [WindowFact]
    public void A_text_mesh_stands_where_its_anchor_puts_it_and_follows_its_text()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var mesh = Text("ЖИЗНЬ", TextAnchor.MiddleCenter, new Vector3(0, 0, 3));
            var centred = stage.Shot("flat-text-centre");
            // The box reaches 100 pixels above and below the centre, enough for a line that
            // extends about 70 each way.
            int left = Bright(centred, 0, 380, 270, 580), right = Bright(centred, 270, 380, 540, 580);
            Assert.True(left > 800 && right > 800, $"ink left {left}, right {right}");
            // The halves hold different letters, so their ink is only roughly equal; a text hung
            // from one side would fall far outside this range.
            Assert.InRange(left / (double)right, 0.6, 1.6);
            // A line is about 140 pixels high: nothing far above or below the centre.
            Assert.Equal(0, Bright(centred, 0, 0, 540, 380) + Bright(centred, 0, 580, 540, 960));

            // Upper left on the origin: the text hangs right of and below the screen's centre.
            mesh.anchor = TextAnchor.UpperLeft;
            var hanging = stage.Shot("flat-text-upperleft");
            Assert.True(Bright(hanging, 272, 482, 540, 640) > 1500, "no ink right of and below the centre");
            // Nothing may lie left of or above the anchor, with 4 pixels of slack around the
            // centre for glyph edges.
            Assert.Equal(0, Bright(hanging, 0, 0, 266, 960) + Bright(hanging, 0, 0, 540, 476));

            mesh.text = "";
            // Empty text leaves no ink anywhere, which also shows that the background itself never
            // counts as bright.
            Assert.Equal(0, Bright(stage.Shot("flat-text-empty"), 0, 0, 540, 960));
        });
    }

    [WindowFact]
    public void A_text_mesh_is_hidden_behind_a_nearer_surface_and_takes_its_colour()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var mesh = Text("ЖЖЖ", TextAnchor.MiddleCenter, new Vector3(0, 0, 3));
            mesh.color = Color.red;
            var red = stage.Shot("flat-text-red");
            int reds = 0;
            for (int y = 400; y < 560; y++)
                for (int x = 100; x < 440; x++)
                {
                    var p = PixelAssert.At(red, x, y);
                    // Strict limits on all three channels leave out edge pixels blended with the
                    // background.
                    if (p.R > 200 && p.G < 40 && p.B < 40) reds++;
                }
            Assert.True(reds > 1000, $"{reds} red pixels");

            // The wall stands at depth 2, in front of the text at 3. One unit spans about 416
            // pixels there, so 3 units cover the whole window.
            stage.Add("wall", Mesh.Quad(), Stage.Colour("Unlit", Blue), new Vector3(0, 0, 2), scale: new Vector3(3, 3, 1));
            var hidden = stage.Shot("flat-text-hidden");
            PixelAssert.Near(Blue, hidden, 270, 480);
            Assert.Equal(0, Bright(hidden, 100, 400, 440, 560));
        });
    }

    [WindowFact]
    public void A_sprite_renderer_shows_its_picture_upright_at_its_size_flipped_and_tinted()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            // Rows from the top: red | green over blue | white.
            var picture = new Texture2D(4, 4);
            // Row 0 is the top of the picture, so y < 2 selects the upper half.
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                    picture.SetPixel(x, y, (x < 2, y < 2) switch
                    {
                        (true, true) => Color.red,
                        (false, true) => Color.green,
                        (true, false) => Blue,
                        _ => Color.white,
                    });
            picture.Apply();
            var go = new GameObject("sprite");
            go.transform.position = new Vector3(0, 0, 3);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.sprite = new Sprite(picture);
            // Four pixels a unit: a square of one unit, about 277 pixels wide.
            renderer.pixelsPerUnit = 4;
            // Size is pixels divided by pixelsPerUnit: 4 / 4 = 1 unit each way.
            Assert.Equal(new Vector2(1, 1), renderer.Size);

            var shot = stage.Shot("flat-sprite");
            // The sprite is centred on its object and reaches about 139 pixels each way. An offset
            // of 70 is therefore the middle of a quadrant, and 160 is outside.
            PixelAssert.Near(Color.red, shot, 270 - 70, 480 - 70, 12);
            PixelAssert.Near(Color.green, shot, 270 + 70, 480 - 70, 12);
            PixelAssert.Near(Blue, shot, 270 - 70, 480 + 70, 12);
            PixelAssert.Near(Color.white, shot, 270 + 70, 480 + 70, 12);
            PixelAssert.Near(Stage.Background, shot, 270 + 160, 480);
            PixelAssert.Near(Stage.Background, shot, 270, 480 - 160);

            renderer.flipX = true;
            // The tint multiplies each channel, so this one keeps red and blue and removes green.
            renderer.color = new Color(1, 0, 1);
            var flipped = stage.Shot("flat-sprite-flipped");
            // Mirrored left to right and without green: white turns magenta, green turns black.
            PixelAssert.Near(new Color(1, 0, 1), flipped, 270 - 70, 480 + 70, 12);
            PixelAssert.Near(Color.black, flipped, 270 - 70, 480 - 70, 12);
            // Red has no green to lose, so this sample shows the flip alone.
            PixelAssert.Near(Color.red, flipped, 270 + 70, 480 - 70, 12);

            // A renderer without a sprite is valid and draws nothing.
            renderer.sprite = null;
            PixelAssert.Near(Stage.Background, stage.Shot("flat-sprite-none"), 270, 480);
        });
    }
}
