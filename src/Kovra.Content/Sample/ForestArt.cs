/*
 * Paints the animal book's pictures with OpenCV shapes. Each picture method creates its own Mat
 * and a Random from the seed, then works from back to front, so later shapes cover earlier ones;
 * the caller owns the returned Mat. Firs and Grass instead draw into a picture they are given and
 * advance the caller's Random. Adding, removing or reordering a random draw therefore changes
 * everything drawn after it for the same seed. Main shapes scale with the picture, while many
 * small details have fixed pixel sizes.
 */
using OpenCvSharp;
using static Kovra.Content.Sample.Paint;

namespace Kovra.Content.Sample;

/// <summary>Pictures of the animal book: an owl, a fox, an oak, a trail map, autumn leaves.</summary>
internal static class ForestArt
{
    /// <summary>
    /// Leaf colours, picked by random index: changing the number or order of entries recolours the
    /// leaves for a given seed.
    /// </summary>
    private static readonly Scalar[] Autumn = [Rgb(230, 80, 30), Rgb(240, 170, 30), Rgb(200, 50, 40), Rgb(250, 210, 60), Rgb(160, 90, 30), Rgb(120, 160, 40)];

    /// <summary>Fir trees in rows, darker at the back.</summary>
    public static void Firs(Mat m, Random rng, int horizon, Scalar near, Scalar far, int count)
    {
        int w = m.Cols;
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 for the farthest tree to just under 1 for the nearest. Nearer trees are
            // taller, stand lower and are painted later, so they overlap the ones behind. In a
            // picture 600 high, depth 0.5 gives a height of 150 to 198 and a base 36 below the
            // horizon.
            double depth = i / (double)count;
            int x = rng.Next(w);
            int th = (int)(m.Rows * (0.15 + 0.2 * depth + rng.NextDouble() * 0.08));
            int tw = th / 3;
            int baseY = horizon + (int)(depth * m.Rows * 0.12);
            var colour = Lerp(far, near, depth);
            for (int tier = 0; tier < 3; tier++)
            {
                // Three overlapping triangles, each half the tree's height and starting a quarter
                // higher than the last. For th = 120 the bases lie 0, 30 and 60 above baseY and
                // the tips 60, 90 and 120, so the top tip reaches the full height. Widths shrink
                // to 80% and 60%.
                int ty = baseY - tier * th / 4;
                Fill(m, Polygon((x - tw / 2.0 * (1 - tier * 0.2), ty), (x + tw / 2.0 * (1 - tier * 0.2), ty), (x, ty - th / 2.0)), colour);
            }
            Cv2.Rectangle(m, new Rect(x - 3, baseY, 6, th / 10), Shade(colour, 0.6), -1);
        }
    }

    public static void Grass(Mat m, Random rng, int top, int count, Scalar a, Scalar b)
    {
        for (int i = 0; i < count; i++)
        {
            // Blades are rooted between top and the lower edge. The Math.Max keeps the range
            // positive when top is at or below that edge, as a negative one would make Next throw.
            int x = rng.Next(m.Cols), y = top + rng.Next(Math.Max(1, m.Rows - top));
            int len = 10 + rng.Next(28);
            Cv2.Line(m, new Point(x, y), new Point(x + rng.Next(-10, 11), y - len), Lerp(a, b, rng.NextDouble()), 2, Smooth);
        }
    }

    public static Mat Owl(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h), Rgb(20, 30, 70), Rgb(40, 80, 80));
        SpaceArt.Stars(m, new Rect(0, 0, w, h / 2), rng, 80);
        Body(m, new Point(w * 0.8, h * 0.18), new Size(h / 10, h / 10), 0, Rgb(255, 250, 220), Rgb(230, 210, 150));
        // Painted before the branch and the owl, which then cover the trees.
        Firs(m, rng, (int)(h * 0.8), Rgb(20, 50, 40), Rgb(40, 70, 80), 26);
        // The branch.
        int by = (int)(h * 0.8);
        Fill(m, Polygon((0, by - 14), (w, by - 30), (w, by + 6), (0, by + 18)), Rgb(90, 60, 40));
        for (int i = 0; i < 30; i++)
        {
            int x = rng.Next(w);
            // The branch's upper edge climbs 16 pixels from left to right, and x * 16 / w lifts
            // each grain line by the same slope: halfway across it is 8 higher.
            Cv2.Line(m, new Point(x, by - 8 - x * 16 / w), new Point(x + 20 + rng.Next(30), by - 6 - x * 16 / w), Rgb(60, 40, 25), 2, Smooth);
        }
        // The owl is placed from this centre and measured in s, so changing either moves or scales
        // the whole bird. A height of 600 gives c.Y = 318 and s = 156. The claws are the
        // exception: their height follows the branch.
        var c = new Point(w / 2, h * 0.53);
        int s = (int)(h * 0.26);
        // Ear tufts, body, belly with feather marks.
        Fill(m, Polygon((c.X - s * 0.6, c.Y - s * 0.95), (c.X - s * 0.25, c.Y - s * 0.75), (c.X - s * 0.68, c.Y - s * 0.6)), Rgb(110, 75, 45));
        Fill(m, Polygon((c.X + s * 0.6, c.Y - s * 0.95), (c.X + s * 0.25, c.Y - s * 0.75), (c.X + s * 0.68, c.Y - s * 0.6)), Rgb(110, 75, 45));
        // Body and head come after the tufts and hide their lower ends.
        Body(m, new Point(c.X, c.Y + s * 0.3), new Size(s * 0.72, s * 0.95), 0, Rgb(190, 140, 90), Rgb(90, 60, 35));
        Body(m, new Point(c.X, c.Y - s * 0.45), new Size(s * 0.68, s * 0.5), 0, Rgb(180, 130, 85), Rgb(90, 60, 35));
        Cv2.Ellipse(m, new Point(c.X, c.Y + s * 0.45), new Size(s * 0.45, s * 0.62), 0, 0, 360, Rgb(225, 200, 160), -1, Smooth);
        for (int i = 0; i < 44; i++)
        {
            // Marks fall within 0.375 s either side of the centre and from the centre to 0.95 s
            // below. Angles run clockwise on screen, so 20 to 160 draws the lower arc, a small
            // cup.
            var p = new Point(c.X + (rng.NextDouble() - 0.5) * s * 0.75, c.Y + s * (0.0 + rng.NextDouble() * 0.95));
            Cv2.Ellipse(m, p, new Size(6 + rng.Next(6), 4 + rng.Next(4)), 0, 20, 160, Rgb(120, 85, 50), 2, Smooth);
        }
        // Wings with feather rows.
        foreach (int side in new[] { -1, 1 })
        {
            // side mirrors both the offset and the 12 degree tilt, so one set of numbers serves
            // both wings. The six feather rows run from 0.4 s above the wing's centre to 0.4 s
            // below it.
            var wc = new Point(c.X + side * s * 0.58, c.Y + s * 0.35);
            Cv2.Ellipse(m, wc, new Size(s * 0.25, s * 0.7), side * 12, 0, 360, Rgb(110, 75, 45), -1, Smooth);
            for (int k = 0; k < 6; k++)
                Cv2.Ellipse(m, new Point(wc.X, wc.Y - s * 0.4 + k * s * 0.16), new Size(s * 0.2, s * 0.08), side * 12, 0, 180, Rgb(70, 45, 25), 2, Smooth);
        }
        // Eyes: discs, yellow irises, pupils, a glint.
        foreach (int side in new[] { -1, 1 })
        {
            var e = new Point(c.X + side * s * 0.3, c.Y - s * 0.45);
            Cv2.Circle(m, e, (int)(s * 0.27), Rgb(235, 220, 190), -1, Smooth);
            Cv2.Circle(m, e, (int)(s * 0.27), Rgb(110, 75, 45), 3, Smooth);
            Body(m, e, new Size(s * 0.18, s * 0.18), 0, Rgb(255, 230, 60), Rgb(220, 140, 10));
            Cv2.Circle(m, e, (int)(s * 0.1), Rgb(15, 10, 10), -1, Smooth);
            // The offset isn't multiplied by side, so both glints sit at the upper left, as from
            // one light. At least 2 pixels keeps them visible on a small picture.
            Cv2.Circle(m, new Point(e.X - s * 0.04, e.Y - s * 0.04), Math.Max(2, (int)(s * 0.03)), Rgb(255, 255, 255), -1, Smooth);
        }
        Fill(m, Polygon((c.X - s * 0.08, c.Y - s * 0.3), (c.X + s * 0.08, c.Y - s * 0.3), (c.X, c.Y - s * 0.1)), Rgb(240, 170, 40));
        for (int k = -2; k <= 2; k++)
            Cv2.Line(m, new Point(c.X + k * s * 0.08, by - 14), new Point(c.X + k * s * 0.1, by + 2), Rgb(220, 170, 60), 4, Smooth);
        return m;
    }

    public static Mat Fox(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        // On a tall picture the fox stands higher, above the text that may cover the foot.
        int ground = (int)(h * (h > w * 1.1 ? 0.56 : 0.66));
        // ground is the row where sky meets grass. An 800 by 600 picture takes the 0.66 case,
        // giving 396; one of 400 by 560 is taller than 440 and takes 0.56, giving 313. The fox,
        // hills and trees are all placed from it.
        VerticalGradient(m, new Rect(0, 0, w, ground), Rgb(250, 190, 170), Rgb(255, 230, 170));
        for (int i = 0; i < 6; i++)
        {
            var cc = new Point(rng.Next(w), ground / 8 + rng.Next(ground / 3));
            // Four overlapping puffs, 26 pixels apart, make one cloud.
            for (int k = 0; k < 4; k++) Cv2.Ellipse(m, new Point(cc.X + k * 26 - 40, cc.Y + rng.Next(-6, 7)), new Size(24 + rng.Next(20), 10 + rng.Next(8)), 0, 0, 360, Rgb(255, 240, 235), -1, Smooth);
        }
        for (int i = 0; i < 4; i++)
        {
            var g = new Point(rng.Next(w), ground / 6 + rng.Next(ground / 3));
            int s0 = 10 + rng.Next(10);
            // Two upper arcs side by side form the spread wings of a distant bird.
            Cv2.Ellipse(m, new Point(g.X - s0, g.Y), new Size(s0, s0 / 2), 0, 200, 340, Rgb(80, 60, 70), 3, Smooth);
            Cv2.Ellipse(m, new Point(g.X + s0, g.Y), new Size(s0, s0 / 2), 0, 200, 340, Rgb(80, 60, 70), 3, Smooth);
        }
        Body(m, new Point(w * 0.2, ground * 0.78), new Size(h / 10, h / 10), 0, Rgb(255, 250, 200), Rgb(255, 180, 90));
        // The hills reach h / 8 below ground, and some firs stand lower than it too. The grass
        // gradient must follow both, because it covers everything from ground down.
        Fill(m, Outline(new Rect(0, ground - h / 8, w, h / 4), (0, 0.5), (0.25, 0.2), (0.5, 0.45), (0.8, 0.15), (1, 0.4), (1.05, 1), (-0.05, 1)), Rgb(170, 160, 170));
        Firs(m, rng, ground - h / 60, Rgb(60, 100, 60), Rgb(150, 140, 150), 22);
        VerticalGradient(m, new Rect(0, ground, w, h - ground), Rgb(130, 170, 70), Rgb(70, 120, 40));
        // The number of blades follows the area to keep the density even: 800 by 204 pixels gives
        // 326.
        Grass(m, rng, ground, (w * (h - ground)) / 500, Rgb(50, 100, 30), Rgb(160, 200, 80));
        // The fox's unit of length. The shorter side sets it, so the animal keeps its proportions
        // in tall and wide pictures; at 800 by 600 it is 120.
        int s = (int)(Math.Min(w, h) * 0.2);
        var c = new Point(w * 0.45, ground + s * 0.35);
        // A bushy tail with a white tip: discs along a curve, fattest in the middle.
        for (int i = 0; i <= 24; i++)
        {
            // t goes from the tail's root to its tip, 1.1 s further left. The radius starts near
            // 0.16 s, swells to 0.32 s about halfway and ends near 0.14 s. The white tip is the
            // last five discs, from i = 20, where t is 0.833.
            double t = i / 24.0;
            var p = new Point(c.X - s * 0.7 - t * s * 1.1, c.Y - Math.Sin(t * 2.2) * s * 0.55);
            int r = (int)(s * (0.12 + 0.2 * Math.Sin(t * Math.PI * 0.9 + 0.2)));
            Cv2.Circle(m, p, r, t > 0.82 ? Rgb(250, 245, 235) : Rgb(215, 95, 30), -1, Smooth);
        }
        // Legs, body.
        foreach (double lx in new[] { -0.65, -0.4, 0.45, 0.7 })
            Cv2.Rectangle(m, new Rect((int)(c.X + lx * s), (int)(c.Y + s * 0.2), s / 7, (int)(s * 0.6)), Rgb(50, 30, 25), -1);
        // Covers the tops of the legs and the root of the tail, so it must come after them.
        Body(m, c, new Size(s * 0.95, s * 0.42), -5, Rgb(245, 140, 50), Rgb(170, 70, 20));
        // Fur strokes.
        for (int i = 0; i < 120; i++)
        {
            // The square root spreads the strokes evenly over the body; a plain random distance
            // would crowd them at the centre. The factor 0.85 keeps their starting points off the
            // outline.
            double a = rng.NextDouble() * Math.PI * 2, d = Math.Sqrt(rng.NextDouble()) * 0.85;
            var p = new Point(c.X + Math.Cos(a) * d * s * 0.9, c.Y + Math.Sin(a) * d * s * 0.38);
            Cv2.Line(m, p, new Point(p.X - 8 - rng.Next(8), p.Y + rng.Next(-3, 4)), Rgb(190, 85, 25), 2, Smooth);
        }
        // Neck and head: white chest, ears, a pointed muzzle, nose and eye.
        var hc = new Point(c.X + s * 0.95, c.Y - s * 0.5);
        Fill(m, Polygon((c.X + s * 0.5, c.Y - s * 0.3), (hc.X - s * 0.1, hc.Y - s * 0.1), (hc.X + s * 0.2, hc.Y + s * 0.2), (c.X + s * 0.8, c.Y + s * 0.3)), Rgb(230, 120, 40));
        Cv2.Ellipse(m, new Point(c.X + s * 0.82, c.Y - s * 0.02), new Size(s * 0.2, s * 0.3), 15, 0, 360, Rgb(250, 245, 235), -1, Smooth);
        Fill(m, Polygon((hc.X - s * 0.35, hc.Y - s * 0.6), (hc.X - s * 0.1, hc.Y - s * 0.2), (hc.X - s * 0.42, hc.Y - s * 0.12)), Rgb(200, 90, 30));
        Fill(m, Polygon((hc.X + s * 0.1, hc.Y - s * 0.65), (hc.X + s * 0.28, hc.Y - s * 0.15), (hc.X - s * 0.06, hc.Y - s * 0.2)), Rgb(200, 90, 30));
        Fill(m, Polygon((hc.X - s * 0.31, hc.Y - s * 0.47), (hc.X - s * 0.16, hc.Y - s * 0.22), (hc.X - s * 0.36, hc.Y - s * 0.18)), Rgb(60, 35, 25));
        // The head hides the lower ends of neck and ears, then the muzzle, white jaw, nose and eye
        // go on top of it.
        Body(m, hc, new Size(s * 0.38, s * 0.3), 0, Rgb(250, 150, 60), Rgb(190, 80, 25));
        Fill(m, Polygon((hc.X - s * 0.05, hc.Y - s * 0.08), (hc.X + s * 0.72, hc.Y + s * 0.12), (hc.X + s * 0.1, hc.Y + s * 0.24)), Rgb(240, 130, 50));
        Fill(m, Polygon((hc.X - s * 0.3, hc.Y + s * 0.08), (hc.X + s * 0.6, hc.Y + s * 0.16), (hc.X + s * 0.05, hc.Y + s * 0.3)), Rgb(250, 245, 235));
        Cv2.Circle(m, new Point(hc.X + s * 0.7, hc.Y + s * 0.12), Math.Max(3, s / 16), Rgb(30, 20, 20), -1, Smooth);
        // The added 2 and 1 keep the eye from shrinking to nothing when s is small.
        Cv2.Ellipse(m, new Point(hc.X + s * 0.14, hc.Y - s * 0.08), new Size(s / 14 + 2, s / 22 + 1), -10, 0, 360, Rgb(30, 20, 20), -1, Smooth);
        // A second layer of grass in front: it starts at 0.7 s below the centre while the legs end
        // at 0.8 s, so the blades hide the feet.
        Grass(m, rng, (int)(c.Y + s * 0.7), 160, Rgb(50, 100, 30), Rgb(140, 190, 70));
        // Mushrooms and flowers in the grass.
        for (int i = 0; i < 12; i++)
        {
            var p = new Point(rng.Next(w), ground + 20 + rng.Next(Math.Max(1, h - ground - 30)));
            // Neither branch draws further random numbers, so restyling a mushroom or flower
            // leaves the others in place.
            if (rng.Next(2) == 0)
            {
                Cv2.Rectangle(m, new Rect(p.X - 3, p.Y, 6, 14), Rgb(245, 240, 225), -1);
                Cv2.Ellipse(m, p, new Size(14, 10), 0, 180, 360, Rgb(210, 40, 40), -1, Smooth);
                Cv2.Circle(m, new Point(p.X - 4, p.Y - 5), 2, Rgb(255, 255, 255), -1, Smooth);
            }
            else
            {
                // Five petals, 72 degrees apart, with the yellow centre painted over them.
                for (int k = 0; k < 5; k++) Cv2.Circle(m, Turn(p, 7, 0, k * Math.PI * 2 / 5), 5, Rgb(255, 250, 250), -1, Smooth);
                Cv2.Circle(m, p, 4, Rgb(250, 200, 40), -1, Smooth);
            }
        }
        return m;
    }

    public static Mat Oak(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h * 3 / 4), Rgb(120, 190, 240), Rgb(220, 240, 250));
        // The height is the remainder, not h / 4, so that rounding leaves no unpainted row: for h
        // = 562 the sky takes 421 rows and the meadow 141, where h / 4 would give 140.
        VerticalGradient(m, new Rect(0, h * 3 / 4, w, h - h * 3 / 4), Rgb(110, 170, 60), Rgb(70, 120, 40));
        Grass(m, rng, h * 3 / 4, 400, Rgb(50, 100, 30), Rgb(170, 210, 90));
        int cx = w / 2, ground = h * 78 / 100, tw = w / 9;
        // Trunk with roots and bark.
        Fill(m, Polygon((cx - tw * 0.5, ground - h * 0.4), (cx + tw * 0.5, ground - h * 0.4), (cx + tw * 0.7, ground - 10), (cx + tw * 1.3, ground + 10), (cx - tw * 1.3, ground + 10), (cx - tw * 0.7, ground - 10)), Rgb(110, 75, 45));
        for (int i = 0; i < 40; i++)
        {
            // Bark strokes start within the trunk's upper width and its full height of 0.4 h.
            int x = cx - tw / 2 + rng.Next(tw), y = ground - (int)(h * 0.4) + rng.Next((int)(h * 0.4));
            Cv2.Line(m, new Point(x, y), new Point(x + rng.Next(-4, 5), y + 12 + rng.Next(26)), Rgb(70, 45, 25), 2, Smooth);
        }
        // The two limbs go in before the crown, whose leaves cover their outer ends.
        Cv2.Line(m, new Point(cx, ground - h * 0.35), new Point(cx - w * 0.25, ground - h * 0.55), Rgb(100, 70, 40), tw / 3, Smooth);
        Cv2.Line(m, new Point(cx, ground - h * 0.32), new Point(cx + w * 0.27, ground - h * 0.58), Rgb(100, 70, 40), tw / 3, Smooth);
        // Crown: clusters of leaves, light on the upper left.
        for (int i = 0; i < 110; i++)
        {
            // The square root again gives an even spread, here over an ellipse reaching 0.38 w
            // sideways and 0.24 h up and down.
            double a = rng.NextDouble() * Math.PI * 2, d = Math.Sqrt(rng.NextDouble());
            var p = new Point(cx + Math.Cos(a) * d * w * 0.38, h * 0.33 + Math.Sin(a) * d * h * 0.24);
            int r = 18 + rng.Next(w / 18);
            // Brightness from 0.5 up, rising to the left and top. A cluster at the crown's centre
            // gets 0.65, one at its far left 0.84, and one at its far right falls below zero
            // before the clamp and gets 0.5.
            double light = 0.5 + 0.5 * Math.Clamp((cx - p.X) / (double)w + (h * 0.33 - p.Y) / (double)h + 0.3, 0, 1);
            Body(m, p, new Size(r, r * 0.85), 0, Shade(Rgb(110, 180, 60), light + 0.2), Shade(Rgb(40, 100, 30), light));
        }
        // Acorns on the grass and a hole in the trunk.
        for (int i = 0; i < 9; i++)
        {
            var p = new Point(rng.Next(w / 10, w * 9 / 10), ground + 14 + rng.Next(h / 6));
            Cv2.Ellipse(m, p, new Size(8, 11), rng.Next(-30, 30), 0, 360, Rgb(170, 120, 50), -1, Smooth);
            Cv2.Ellipse(m, new Point(p.X, p.Y - 8), new Size(9, 5), 0, 180, 360, Rgb(100, 70, 40), -1, Smooth);
        }
        // Painted last because leaf clusters can hang down to this height and would cover the
        // hole.
        Cv2.Ellipse(m, new Point(cx, ground - h * 0.22), new Size(tw / 5, tw / 4), 0, 0, 360, Rgb(40, 25, 15), -1, Smooth);
        return m;
    }

    /// <summary>A trail map on parchment with named places.</summary>
    public static Mat TrailMap(int w, int h, int seed, string[] labels)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        RadialGradientRect(m, Rgb(250, 235, 195), Rgb(215, 185, 130));
        // A river.
        var river = Outline(new Rect(0, 0, w, h), (0.0, 0.2), (0.3, 0.35), (0.45, 0.6), (0.75, 0.7), (1.0, 0.95)).Take(30).ToArray();
        // Left open, so no line is drawn from the river's end back to its start.
        Stroke(m, river, Rgb(80, 150, 220), Math.Max(8, w / 50), closed: false);
        // Trees, clustered.
        for (int i = 0; i < 70; i++)
        {
            var p = new Point(rng.Next(w), rng.Next(h));
            int r = 8 + rng.Next(10);
            if (rng.Next(3) == 0) Fill(m, Polygon((p.X - r, p.Y + r), (p.X + r, p.Y + r), (p.X, p.Y - r * 1.5)), Rgb(40, 110, 50));
            else Cv2.Circle(m, p, r, Rgb(70, 140, 60), -1, Smooth);
        }
        // Trails: dashed lines between the places.
        (double X, double Y)[] places = [(0.18, 0.15), (0.7, 0.2), (0.3, 0.78), (0.82, 0.62)];
        // The order matters: trail i joins place i to place i + 1, and label i names place i.
        // Another place needs another trail colour and a higher loop limit.
        var pts = places.Select(p => new Point(p.X * w, p.Y * h)).ToArray();
        Scalar[] trailColours = [Rgb(200, 40, 40), Rgb(150, 60, 160), Rgb(40, 90, 200)];
        for (int i = 0; i < 3; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            for (int k = 0; k < 24; k += 2)
            {
                // Stepping k by two draws 12 dashes with gaps of equal length. Both ends of a dash
                // use the bend at t0, which starts at 0 and pushes the trail up to 60 pixels right
                // at the middle.
                double t0 = k / 24.0, t1 = (k + 1) / 24.0;
                double bend = Math.Sin(t0 * Math.PI) * 60;
                Cv2.Line(m, new Point(a.X + (b.X - a.X) * t0 + bend, a.Y + (b.Y - a.Y) * t0), new Point(a.X + (b.X - a.X) * t1 + bend, a.Y + (b.Y - a.Y) * t1), trailColours[i], 5, Smooth);
            }
        }
        int labelSize = Math.Max(16, h / 20);
        for (int i = 0; i < pts.Length; i++)
        {
            Cv2.Circle(m, pts[i], 14, Rgb(250, 250, 240), -1, Smooth);
            Cv2.Circle(m, pts[i], 14, Rgb(120, 50, 30), 4, Smooth);
            // A place without a label stays unnamed, and surplus labels are ignored.
            if (i < labels.Length)
            {
                int tw = PageFont.Measure(labels[i], labelSize, bold: true);
                // Centres the label but keeps it 6 pixels from the sides: with w = 800, a place at
                // 656 and a width of 300, 506 becomes 494. Math.Clamp throws if its limits cross,
                // so a label may be at most w - 12 wide.
                int x = Math.Clamp(pts[i].X - tw / 2, 6, w - tw - 6);
                PageFont.Draw(m, labels[i], new Point(x, pts[i].Y + 20), labelSize, Rgb(90, 40, 20), bold: true);
            }
        }
        // A compass rose.
        var cr = new Point(w * 0.88, h * 0.14);
        int rr = Math.Min(w, h) / 10;
        Star(m, cr, rr, rr / 4.0, 4, 0, Rgb(120, 60, 30));
        Star(m, cr, rr * 0.6, rr / 5.0, 4, Math.PI / 4, Rgb(200, 150, 80));
        PageFont.DrawCentred(m, "N", cr.X, cr.Y - rr - labelSize - 2, labelSize, Rgb(120, 60, 30), bold: true);
        Cv2.Rectangle(m, new Rect(4, 4, w - 8, h - 8), Rgb(140, 90, 40), 4);
        return m;
    }

    private static void RadialGradientRect(Mat m, Scalar centre, Scalar edge)
    {
        // The whole picture gets the edge colour first because the gradient's radius doesn't reach
        // the corners: at 800 by 600 it is 480, and a corner is 500 from the centre.
        m.SetTo(edge);
        RadialGradient(m, new Point(m.Cols / 2, m.Rows / 2), (int)(Math.Max(m.Cols, m.Rows) * 0.6), centre, edge);
    }

    public static Mat Leaves(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h), Rgb(250, 220, 160), Rgb(200, 120, 60));
        // A branch across the top with leaves still on it, fallen leaves below.
        var branch = Outline(new Rect(0, 0, w, h / 3), (0.0, 0.3), (0.4, 0.45), (0.7, 0.35), (1.0, 0.5)).Take(24).ToArray();
        Stroke(m, branch, Rgb(90, 55, 30), Math.Max(8, w / 60), closed: false);
        // Every second point of the branch carries a leaf, turned a quarter circle give or take
        // half a radian.
        foreach (var p in branch.Where((_, i) => i % 2 == 0))
            Leaf(m, new Point(p.X + rng.Next(-10, 10), p.Y + 30 + rng.Next(20)), 50 + rng.Next(40), Math.PI / 2 + (rng.NextDouble() - 0.5), Autumn[rng.Next(Autumn.Length)], Rgb(120, 60, 20));
        for (int i = 0; i < 46; i++)
        {
            // Fallen leaves stay in the lower two thirds and may overlap, later ones on top. At w
            // = 800 their sizes run from 40 to 139.
            var p = new Point(rng.Next(w), h / 3 + rng.Next(h * 2 / 3));
            double size = 40 + rng.Next(Math.Max(10, w / 8));
            Leaf(m, p, size, rng.NextDouble() * Math.PI * 2, Autumn[rng.Next(Autumn.Length)], Rgb(110, 50, 20));
        }
        return m;
    }
}
