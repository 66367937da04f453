/*
 * Draws the sample media in memory from fixed numbers and seeds, so a given seed repeats the same
 * random choices. Pictures come back as a Mat that the caller must dispose, usually after passing
 * it through Png or Jpeg. The two video methods write straight to a path through VideoMaker, which
 * calls back once per frame, while sounds, the GIF and the models are returned as bytes. Each
 * model is a small tree of ModelNode objects handed to GlbWriter, where a child's position is
 * relative to its parent. Colours given to OpenCV are in blue, green, red order, but those given
 * to the model shapes are red, green, blue from 0 to 1.
 */
using Kovra.Content.Media;
using Kovra.Content.Models;
using OpenCvSharp;

namespace Kovra.Content.Sample;

/// <summary>The sample library's pictures, videos, sounds and models, all drawn or synthesised in code.</summary>
internal static class SampleArt
{
    public static Mat Picture(int seed, Scalar background, Scalar shape)
    {
        var m = new Mat(400, 600, MatType.CV_8UC3, background);
        var rng = new Random(seed);
        Cv2.Circle(m, new Point(300, 200), 140, shape, -1, LineTypes.AntiAlias);
        // Dot centres fall at x 160 to 439 and y 60 to 339 with radii of 6 to 25, so no dot
        // reaches the edge of the 600 by 400 picture. The dots take 70% of the shape's colour to
        // stand out against the big circle.
        for (int i = 0; i < 20; i++)
            Cv2.Circle(m, new Point(160 + rng.Next(280), 60 + rng.Next(280)), 6 + rng.Next(20), new Scalar(shape.Val0 * 0.7, shape.Val1 * 0.7, shape.Val2 * 0.7), -1, LineTypes.AntiAlias);
        return m;
    }

    public static void Video(string path, int seed, bool greenScreen, string caption, int seconds = 3)
    {
        const int w = 320, h = 180, fps = 15;
        var rng = new Random(seed);
        // Channels start at 60, so the figure never comes out near black.
        var colour = new Scalar(rng.Next(60, 256), rng.Next(60, 256), rng.Next(60, 256));
        VideoMaker.Write(path, w, h, fps, seconds * fps, (f, i) =>
        {
            // The green is pure (0, 255, 0), which is what the books' chroma key settings name as
            // the key colour; change both together.
            f.SetTo(greenScreen ? new Scalar(0, 255, 0) : new Scalar(60 + i % 40, 30, 80));
            // Multiplying before dividing keeps the integer steps fine. With 3 seconds there are
            // 45 frames: frame 0 gives y = 160 and frame 44 gives 160 - 136 = 24, so the figure
            // climbs the frame once.
            int y = h - 20 - i * (h - 40) / (seconds * fps);
            Cv2.Ellipse(f, new Point(w / 2, y), new Size(18, 40), 0, 0, 360, colour, -1, LineTypes.AntiAlias);
            Cv2.Circle(f, new Point(w / 2, y + 44), 10 + i % 6, new Scalar(0, 140, 255), -1, LineTypes.AntiAlias);
            // Integer division makes this a seconds counter from 1: frames 0 to 14 show 1, frames
            // 15 to 29 show 2.
            Cv2.PutText(f, $"{caption} {i / fps + 1}", new Point(10, 24), HersheyFonts.HersheySimplex, 0.7, Scalar.White, 2, LineTypes.AntiAlias);
        });
    }

    /// <summary>
    /// A video with transparency (written side by side): an animal-like figure that bobs and
    /// sways over a see-through background, its caption opaque along the top.
    /// </summary>
    public static void AlphaVideo(string path, int seed, string caption, int seconds)
    {
        const int w = 320, h = 180, fps = 15;
        var rng = new Random(seed);
        var fur = new Scalar(rng.Next(0, 60), rng.Next(90, 150), rng.Next(200, 256));
        VideoMaker.WriteWithAlpha(path, w, h, fps, seconds * fps, (colour, alpha, i) =>
        {
            double t = i / (double)fps;
            // Time comes from the frame number, so the motion does not depend on the frame rate.
            // The figure sways 40 pixels either side of the middle and bobs 8 pixels around y =
            // 110.
            int x = w / 2 + (int)(40 * Math.Sin(t * 1.5)), y = h / 2 + 20 + (int)(8 * Math.Sin(t * 5));
            // The same shapes go into both images, in colour in one and in white in the other, so
            // the opaque area matches the figure exactly. Nothing is cleared here, so a figure
            // without trails depends on WriteWithAlpha handing over blank images.
            foreach (var m in new[] { colour, alpha })
            {
                bool a = ReferenceEquals(m, alpha);
                Cv2.Ellipse(m, new Point(x, y), new Size(50, 28), 0, 0, 360, a ? Scalar.White : fur, -1, LineTypes.AntiAlias);
                Cv2.Circle(m, new Point(x + 52, y - 24), 22, a ? Scalar.White : fur, -1, LineTypes.AntiAlias);
                Cv2.Ellipse(m, new Point(x - 62, y - 6), new Size(28, 10), -20, 0, 360, a ? Scalar.White : new Scalar(240, 240, 250), -1, LineTypes.AntiAlias);
                Cv2.PutText(m, $"{caption} {i / fps + 1}", new Point(10, 24), HersheyFonts.HersheySimplex, 0.7, Scalar.White, 2, LineTypes.AntiAlias);
            }
        });
    }

    /// <summary>
    /// A tune of about <paramref name="seconds"/> as MP3, notes of a pentatonic scale drawn from
    /// the seed; MP3 silence of that length when ffmpeg is not there to encode it.
    /// </summary>
    public static byte[] Mp3Tune(int seed, double seconds)
        => FfmpegTool.Mp3(TuneWav(seed, seconds)) ?? Mp3Silence.Write(seconds);

    /// <summary>The tune of <see cref="Mp3Tune"/> as WAV.</summary>
    public static byte[] TuneWav(int seed, double seconds, double noteSeconds = 0.25)
    {
        double[] scale = [392, 440, 523.25, 587.33, 659.25, 783.99];
        var rng = new Random(seed);
        // The length is rounded to whole notes, with at least one: 8 seconds at 0.25 gives 32
        // notes, and 0.1 seconds still gives one.
        var notes = new double[Math.Max(1, (int)Math.Round(seconds / noteSeconds))];
        // Each eighth note is 0 instead of a pitch, which breaks the tune into phrases of seven
        // notes.
        for (int i = 0; i < notes.Length; i++) notes[i] = i % 8 == 7 ? 0 : scale[rng.Next(scale.Length)];
        return WavWriter.Tune(notes, noteSeconds);
    }

    /// <summary>An animated GIF: a star turning (or a leaf falling) over eight frames.</summary>
    public static byte[] Gif(bool leaf)
    {
        const int s = 96;
        var frames = new List<byte[]>();
        for (int k = 0; k < 8; k++)
        {
            using var m = new Mat(s, s, MatType.CV_8UC3, leaf ? new Scalar(220, 245, 230) : new Scalar(60, 20, 10));
            if (leaf)
                Cv2.Ellipse(m, new Point(48, 12 + k * 9), new Size(16, 8), k * 20, 0, 360, new Scalar(30, 140 + k * 10, 220), -1, LineTypes.AntiAlias);
            else
            {
                var pts = new Point[10];
                for (int i = 0; i < 10; i++)
                {
                    // Ten corners lie 36 degrees apart, alternating between radius 40 and 16,
                    // which makes five points. Each frame adds 9 degrees, so eight frames turn the
                    // star 72 degrees, one full point, and the loop closes without a jump.
                    double a = Math.PI * 2 * i / 10 + k * Math.PI / 20;
                    double r = i % 2 == 0 ? 40 : 16;
                    pts[i] = new Point(48 + r * Math.Cos(a), 48 + r * Math.Sin(a));
                }
                Cv2.FillPoly(m, [pts], new Scalar(60, 220, 255), LineTypes.AntiAlias);
            }
            using var rgba = new Mat();
            // The drawing is in blue, green, red order; the conversion swaps the channels and adds
            // an opaque alpha, giving four bytes per pixel for GifWriter.
            Cv2.CvtColor(m, rgba, ColorConversionCodes.BGR2RGBA);
            rgba.GetArray(out Vec4b[] px);
            var bytes = new byte[s * s * 4];
            for (int i = 0; i < px.Length; i++) { bytes[i * 4] = px[i].Item0; bytes[i * 4 + 1] = px[i].Item1; bytes[i * 4 + 2] = px[i].Item2; bytes[i * 4 + 3] = px[i].Item3; }
            frames.Add(bytes);
        }
        return GifWriter.Write(frames, s, s, 12);
    }

    /// <summary>
    /// Only reads the Mat; disposing it stays with the caller.
    /// </summary>
    public static byte[] Png(Mat m)
    {
        Cv2.ImEncode(".png", m, out var png);
        return png;
    }

    public static byte[] Jpeg(Mat m)
    {
        Cv2.ImEncode(".jpg", m, out var jpg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
        return jpg;
    }

    private static float[] Rgb(float r, float g, float b) => [r, g, b, 1];

    /// <summary>A ringed planet with a striped picture, about 0.1 units across.</summary>
    public static byte[] Planet()
    {
        using var stripes = new Mat(64, 128, MatType.CV_8UC3);
        // The bands are 8 rows thick. The Mat is created without a fill colour, so the lines must
        // cover each of its 64 rows and 128 columns.
        for (int y = 0; y < 64; y++) Cv2.Line(stripes, new Point(0, y), new Point(127, y), y / 8 % 2 == 0 ? new Scalar(80, 160, 230) : new Scalar(40, 110, 200));
        var root = new ModelNode("planet") { Parts = { Shapes.Sphere("globe", 0.05f) with { TexturePng = Png(stripes) } } };
        root.Children.Add(new ModelNode("ring") { Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 0.3f), Parts = { Shapes.Cylinder("ring", 0.08f, 0.08f, 0.002f, 32, Rgb(0.9f, 0.8f, 0.5f)) } });
        // The outer node lifts the planet by 0.05, the globe's radius, so that it rests on the
        // page instead of sinking halfway into it.
        return GlbWriter.Write([new ModelNode("root") { Position = new(0, 0.05f, 0), Children = { root } }]);
    }

    /// <summary>
    /// The node names matter: the forest book turns the part "owl/head", so renaming either node
    /// breaks that path. The eyes lie towards +z, the side the sample's placements treat as the
    /// front.
    /// </summary>
    public static byte[] Owl()
    {
        var body = new ModelNode("owl") { Parts = { Shapes.Sphere("body", 0.04f, color: Rgb(0.55f, 0.4f, 0.25f)) }, Position = new(0, 0.04f, 0) };
        // The eyes sit on the head, so they go round with it when the owl turns its head.
        var head = new ModelNode("head") { Position = new(0, 0.05f, 0), Parts = { Shapes.Sphere("head", 0.028f, color: Rgb(0.6f, 0.45f, 0.3f)) } };
        head.Children.Add(new ModelNode("eye_left") { Position = new(-0.012f, 0.005f, 0.024f), Parts = { Shapes.Sphere("eye", 0.008f, color: Rgb(1, 0.9f, 0.2f)) } });
        head.Children.Add(new ModelNode("eye_right") { Position = new(0.012f, 0.005f, 0.024f), Parts = { Shapes.Sphere("eye", 0.008f, color: Rgb(1, 0.9f, 0.2f)) } });
        body.Children.Add(head);
        return GlbWriter.Write([body]);
    }

    public static byte[] Fish()
    {
        // The scale also applies to the tail, as it is a child: its x of -0.045 ends up at -0.081,
        // behind the body's end at -0.054.
        var body = new ModelNode("fish") { Position = new(0, 0.03f, 0), Parts = { Shapes.Sphere("body", 0.03f, color: Rgb(1, 0.5f, 0.1f)) }, Scale = new(1.8f, 1, 0.7f) };
        body.Children.Add(new ModelNode("tail") { Position = new(-0.045f, 0, 0), Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2), Parts = { Shapes.Cylinder("tail", 0.02f, 0, 0.03f, 12, Rgb(1, 0.3f, 0.1f)) } });
        return GlbWriter.Write([body]);
    }

    public static byte[] Tree()
    {
        var trunk = new ModelNode("tree") { Parts = { Shapes.Cylinder("trunk", 0.008f, 0.006f, 0.05f, 12, Rgb(0.45f, 0.3f, 0.15f)) } };
        // The crown is placed at 0.04, less than the trunk's length of 0.05, so the two overlap
        // and leave no gap.
        trunk.Children.Add(new ModelNode("crown") { Position = new(0, 0.04f, 0), Parts = { Shapes.Cylinder("crown", 0.035f, 0, 0.07f, 16, Rgb(0.1f, 0.55f, 0.2f)) } });
        return GlbWriter.Write([trunk]);
    }

    public static byte[] Rocket()
    {
        var body = new ModelNode("rocket") { Parts = { Shapes.Cylinder("body", 0.015f, 0.015f, 0.07f, 16, Rgb(0.9f, 0.9f, 0.95f)) } };
        // The nose sits at 0.07, the body's length, and has the same radius of 0.015 at its base;
        // change these with the body.
        body.Children.Add(new ModelNode("nose") { Position = new(0, 0.07f, 0), Parts = { Shapes.Cylinder("nose", 0.015f, 0, 0.025f, 16, Rgb(0.9f, 0.1f, 0.1f)) } });
        // One box serves as two fins: it is 0.05 wide and the body 0.03 across, so it sticks out
        // on both sides.
        body.Children.Add(new ModelNode("fin") { Parts = { Shapes.Box("fin", 0.05f, 0.02f, 0.004f, Rgb(0.2f, 0.3f, 0.8f)) } });
        return GlbWriter.Write([body]);
    }
}
