/*
 * Paints the sea book's pictures from back to front, so that later shapes cover earlier ones. Reef
 * and Whale start from Water and add Fish; Reef also uses SeaFloor, Coral and Seaweed, while Wave
 * and Shells paint their own backgrounds. A scene makes one Random from its seed and passes it to
 * the helpers, so an added, removed or moved draw changes what is painted after it. The scenes and
 * Water return a new Mat that the caller must dispose; the other helpers paint into the Mat they
 * are given.
 */
using OpenCvSharp;
using static Kovra.Content.Sample.Paint;

namespace Kovra.Content.Sample;

/// <summary>Pictures of the sea book: reef fish, a whale, a wave, shells.</summary>
internal static class SeaArt
{
    /// <summary>Under water: light from above, rays, bubbles.</summary>
    public static Mat Water(int w, int h, Random rng)
    {
        // Mat takes rows before columns, so the height comes first, the reverse of this method's
        // parameters.
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h), Rgb(120, 220, 240), Rgb(10, 50, 110));
        using (var rays = m.Clone())
        {
            // The rays are painted solid on a copy and blended back at 18 percent, which keeps
            // them faint over the gradient. A ray is w/14 wide at the top and leans right, its
            // foot lying between w/8 and w/5 from x, so it may run off the edge.
            for (int i = 0; i < 6; i++)
            {
                int x = rng.Next(w);
                Fill(rays, Polygon((x, 0), (x + w / 14, 0), (x + w / 5, h), (x + w / 8, h)), Rgb(200, 245, 255));
            }
            Cv2.AddWeighted(m, 0.82, rays, 0.18, 0, m);
        }
        Bubbles(m, new Rect(0, 0, w, h), rng, 40);
        return m;
    }

    /// <summary>
    /// Centres fall inside the area, but a rim may cross its border. The area's sides must not be
    /// negative, or rng.Next throws.
    /// </summary>
    public static void Bubbles(Mat m, Rect area, Random rng, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new Point(area.X + rng.Next(area.Width), area.Y + rng.Next(area.Height));
            int r = 3 + rng.Next(12);
            Cv2.Circle(m, p, r, Rgb(220, 250, 255), 2, Smooth);
            // The highlight sits a third of the radius up and to the left. At the smallest radius,
            // 3, r / 4 is 0, so it is raised to one pixel.
            Cv2.Circle(m, new Point(p.X - r / 3, p.Y - r / 3), Math.Max(1, r / 4), Rgb(255, 255, 255), -1, Smooth);
        }
    }

    /// <summary>A fish facing right (or left) with stripes, fins and an eye.</summary>
    public static void Fish(Mat m, Point c, int len, bool right, Scalar colour, Scalar stripe, Random rng)
    {
        // Multiplying the horizontal offsets by d mirrors the fish, so one set of numbers serves
        // both directions.
        int d = right ? 1 : -1;
        // Half the body's height, not the whole: a fish of len 100 is 100 long without its tail
        // and 56 to 80 high. The tail reaches 0.72 of len behind the centre, which matters when
        // placing a fish near an edge.
        double hgt = len * (0.28 + rng.NextDouble() * 0.12);
        Fill(m, Polygon((c.X - d * len * 0.42, c.Y), (c.X - d * len * 0.72, c.Y - hgt * 0.8), (c.X - d * len * 0.65, c.Y), (c.X - d * len * 0.72, c.Y + hgt * 0.8)), Shade(colour, 0.8));
        Fill(m, Polygon((c.X - d * len * 0.1, c.Y - hgt * 0.8), (c.X + d * len * 0.15, c.Y - hgt * 1.25), (c.X + d * len * 0.2, c.Y - hgt * 0.7)), Shade(colour, 0.75));
        Body(m, c, new Size(len * 0.5, hgt), 0, Shade(colour, 1.25), Shade(colour, 0.6), d * 0.3, -0.5);
        // Stripes are taller than the body, so they go on a copy and come back through a mask of
        // the body's ellipse. The mask is 2 pixels smaller all round, which leaves the shaded rim
        // unstriped.
        using (var mask = new Mat(m.Rows, m.Cols, MatType.CV_8UC1, Scalar.All(0)))
        using (var stripes = m.Clone())
        {
            Cv2.Ellipse(mask, c, new Size(len * 0.5 - 2, hgt - 2), 0, 0, 360, Scalar.All(255), -1, Smooth);
            int n = 2 + rng.Next(3);
            for (int k = 0; k < n; k++)
            {
                // Stripes run from head to tail at 0.25, 0.05, -0.15 and -0.35 of len from the
                // centre, as far as n, which is 2 to 4, allows.
                int x = (int)(c.X + d * len * (0.25 - k * 0.2));
                Cv2.Ellipse(stripes, new Point(x, c.Y), new Size(len / 16 + 2, hgt * 1.1), d * 10, 0, 360, stripe, -1, Smooth);
            }
            stripes.CopyTo(m, mask);
        }
        var eye = new Point(c.X + d * len * 0.3, c.Y - hgt * 0.25);
        // The eye comes after the stripes so that none can cover it. The minimum radii keep a
        // white ring around the pupil on small fish: at len 24 both quotients are 1, and 3 and 2
        // are used.
        Cv2.Circle(m, eye, Math.Max(3, len / 14), Rgb(255, 255, 255), -1, Smooth);
        Cv2.Circle(m, eye, Math.Max(2, len / 24), Rgb(10, 10, 20), -1, Smooth);
    }

    /// <summary>Sand along the bottom with pebbles.</summary>
    public static void SeaFloor(Mat m, Random rng, int top)
    {
        int w = m.Cols, h = m.Rows;
        // The outline goes past the 0 to 1 range at the sides and bottom, so the sand's lower
        // corners fall outside the picture.
        Fill(m, Outline(new Rect(0, top, w, h - top), (0, 0.2), (0.3, 0.0), (0.6, 0.25), (1, 0.05), (1.05, 1.2), (-0.05, 1.2)), Rgb(230, 200, 140));
        for (int i = 0; i < 60; i++)
        {
            // Pebbles start a third of the way down the floor, below the lowest point given for
            // the sand's edge, 0.25. With h 600 and top 450 they lie from 500 to 599.
            var p = new Point(rng.Next(w), top + (h - top) / 3 + rng.Next(Math.Max(1, (h - top) * 2 / 3)));
            Cv2.Ellipse(m, p, new Size(3 + rng.Next(9), 2 + rng.Next(6)), rng.Next(180), 0, 360, Rgb(150 + rng.Next(60), 130 + rng.Next(50), 100 + rng.Next(40)), -1, Smooth);
        }
    }

    /// <summary>A branching coral grown from <paramref name="root"/>.</summary>
    public static void Coral(Mat m, Point root, double length, double angle, int depth, Scalar colour, Random rng)
    {
        // The angle is in radians and y grows downwards, so -PI/2 points straight up.
        var end = new Point(root.X + Math.Cos(angle) * length, root.Y + Math.Sin(angle) * length);
        Cv2.Line(m, root, end, colour, Math.Max(2, depth * 3), Smooth);
        // Depth must start at zero or more, since this is what ends the recursion. Depth 4 gives 1
        // + 2 + 4 + 8 + 16 = 31 segments, with widths 12, 9, 6, 3 and 2, and 16 round tips.
        if (depth == 0)
        {
            Cv2.Circle(m, end, 4, Shade(colour, 1.3), -1, Smooth);
            return;
        }
        // The left branch is grown to its tips before the right one starts, and both draw from the
        // same rng, so swapping the two calls would give another coral.
        Coral(m, end, length * (0.6 + rng.NextDouble() * 0.2), angle - 0.3 - rng.NextDouble() * 0.4, depth - 1, colour, rng);
        Coral(m, end, length * (0.6 + rng.NextDouble() * 0.2), angle + 0.3 + rng.NextDouble() * 0.4, depth - 1, colour, rng);
    }

    public static void Seaweed(Mat m, Point root, int height, Scalar colour, Random rng)
    {
        double phase = rng.NextDouble() * 6;
        // Twenty points climb from the root while a sine sways them up to 12 pixels sideways; the
        // random phase keeps plants from bending alike. The last point is at 19/20 of the height.
        var pts = Enumerable.Range(0, 20).Select(i => new Point(root.X + Math.Sin(phase + i * 0.5) * 12, root.Y - i * height / 20.0)).ToArray();
        Stroke(m, pts, colour, 7, closed: false);
    }

    /// <summary>
    /// Paints water, sand, corals, seaweed, then fish, so the fish swim in front. The corals' roots
    /// start at 0.85 of the height, well inside the sand that begins at 0.75.
    /// </summary>
    public static Mat Reef(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = Water(w, h, rng);
        SeaFloor(m, rng, (int)(h * 0.75));
        Scalar[] corals = [Rgb(240, 90, 110), Rgb(250, 150, 60), Rgb(170, 80, 200), Rgb(250, 200, 80)];
        for (int i = 0; i < 7; i++)
            Coral(m, new Point(rng.Next(w), h * 0.85 + rng.Next(h / 10)), h * (0.08 + rng.NextDouble() * 0.05), -Math.PI / 2 + (rng.NextDouble() - 0.5) * 0.6, 4, corals[rng.Next(corals.Length)], rng);
        for (int i = 0; i < 8; i++)
            Seaweed(m, new Point(rng.Next(w), h * 0.95), (int)(h * (0.2 + rng.NextDouble() * 0.2)), Rgb(40, 140 + rng.Next(60), 70), rng);
        (int R, int G, int B)[] colours = [(250, 130, 20), (250, 220, 40), (60, 120, 250), (240, 70, 90), (120, 220, 120)];
        // Colours are taken in turn, so nine fish show the five colours, four of them twice. The
        // centre stays one len away from either side, which leaves room for the tail whichever way
        // the fish faces.
        for (int i = 0; i < 9; i++)
        {
            var c = colours[i % colours.Length];
            int len = (int)(w * (0.1 + rng.NextDouble() * 0.12));
            Fish(m, new Point(len + rng.Next(Math.Max(1, w - 2 * len)), h * 0.1 + rng.Next((int)(h * 0.6))), len, rng.Next(2) == 0, Rgb(c.R, c.G, c.B), rng.Next(2) == 0 ? Rgb(255, 255, 255) : Rgb(20, 20, 30), rng);
        }
        return m;
    }

    public static Mat Whale(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = Water(w, h, rng);
        // The surface at the top, with light dancing on it.
        VerticalGradient(m, new Rect(0, 0, w, h / 10), Rgb(200, 240, 255), Rgb(120, 210, 235));
        for (int i = 0; i < 30; i++)
            Cv2.Ellipse(m, new Point(rng.Next(w), h / 10 + rng.Next(h / 14)), new Size(10 + rng.Next(30), 3), 0, 0, 360, Rgb(230, 250, 255), -1, Smooth);
        var c = new Point(w * 0.52, h * 0.52);
        // Half the body's length: the body spans c.X - len to c.X + len, about 0.14 to 0.90 of the
        // width, with the head on the right. The whale's other parts are placed in fractions of
        // it, so they scale together.
        int len = (int)(w * 0.38);
        // A long body with a blunt head, a thin tail stock ending in flat flukes, a small fin far back,
        // a pale grooved throat, a long mouth line with the eye just above its end, a long flipper.
        var back = Rgb(70, 100, 145);
        // The flukes are painted before the body and end at 0.93 of len behind the centre, where
        // the body has already begun at 1.0, so the joint is hidden.
        Fill(m, Outline(Box(c.X - len * 1.25, c.Y - len * 0.05, len * 0.32, len * 0.12), (0.0, 0.05), (0.55, 0.35), (1.0, 0.5), (0.55, 0.7), (0.0, 0.98), (0.25, 0.5)), Shade(back, 0.85));
        Fill(m, Outline(new Rect(c.X - len, c.Y - len / 5, len * 2, len * 2 / 5), (0.0, 0.5), (0.25, 0.4), (0.55, 0.12), (0.85, 0.06), (1.0, 0.42), (0.97, 0.7), (0.7, 0.86), (0.35, 0.7), (0.1, 0.56)), back);
        Fill(m, Polygon((c.X - len * 0.5, c.Y - len * 0.08), (c.X - len * 0.42, c.Y - len * 0.15), (c.X - len * 0.36, c.Y - len * 0.11)), Shade(back, 0.85));
        Fill(m, Outline(Box(c.X - len * 0.2, c.Y + len * 0.02, len * 1.17, len * 0.16), (0.0, 0.6), (0.5, 0.2), (1.0, 0.05), (0.9, 0.55), (0.5, 0.95)), Rgb(190, 210, 225));
        // Ten throat grooves start 0.075 of len apart, run forward and down, and end on one level,
        // 0.155 of len below the centre.
        for (int k = 0; k < 10; k++)
            Cv2.Line(m, new Point(c.X + len * (0.12 + k * 0.075), c.Y + len * (0.11 - k * 0.003)), new Point(c.X + len * (0.2 + k * 0.075), c.Y + len * 0.155), Rgb(130, 150, 170), 2, Smooth);
        Stroke(m, Polygon((c.X + len * 0.99, c.Y + len * 0.02), (c.X + len * 0.85, c.Y + len * 0.05), (c.X + len * 0.7, c.Y + len * 0.055), (c.X + len * 0.6, c.Y + len * 0.045)), Rgb(40, 50, 70), 3, closed: false);
        Cv2.Circle(m, new Point(c.X + len * 0.6, c.Y + len * 0.015), Math.Max(3, len / 60), Rgb(20, 20, 30), -1, Smooth);
        Fill(m, Polygon((c.X + len * 0.38, c.Y + len * 0.1), (c.X + len * 0.05, c.Y + len * 0.33), (c.X + len * 0.02, c.Y + len * 0.31), (c.X + len * 0.3, c.Y + len * 0.09)), Shade(back, 0.8));
        // Pale spots lie above the centre line, from 0.455 of len behind the centre to 0.845 in
        // front of it.
        for (int i = 0; i < 40; i++)
            Cv2.Circle(m, new Point(c.X + (rng.NextDouble() - 0.35) * len * 1.3, c.Y - len * (0.02 + rng.NextDouble() * 0.1)), 2 + rng.Next(3), Rgb(120, 150, 190), -1, Smooth);
        // A school of small fish.
        for (int i = 0; i < 14; i++)
            Fish(m, new Point(w * 0.7 + rng.Next(w / 4), h * 0.78 + rng.Next(h / 6)), 24 + rng.Next(16), false, Rgb(230, 230, 200), Rgb(90, 110, 140), rng);
        return m;
    }

    /// <summary>
    /// Goes from far to near: sky, sun, clouds, gulls, flat sea, then the wave and the sand. The
    /// gulls and clouds come before the sea, which covers whatever would hang below the horizon.
    /// </summary>
    public static Mat Wave(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h / 2), Rgb(90, 170, 240), Rgb(230, 245, 255));
        Body(m, new Point(w * 0.8, h * 0.16), new Size(h / 12, h / 12), 0, Rgb(255, 255, 220), Rgb(255, 210, 90));
        for (int i = 0; i < 5; i++)
        {
            var cc = new Point(rng.Next(w), h / 14 + rng.Next(h / 5));
            // Five overlapping puffs, 22 pixels apart from -44 to 44, make one cloud centred on
            // cc.
            for (int k = 0; k < 5; k++) Cv2.Circle(m, new Point(cc.X + k * 22 - 44, cc.Y + rng.Next(-8, 9)), 18 + rng.Next(14), Rgb(255, 255, 255), -1, Smooth);
        }
        for (int i = 0; i < 5; i++)
        {
            var g = new Point(rng.Next(w), h / 8 + rng.Next(h / 4));
            int s = 12 + rng.Next(12);
            // Angles run clockwise from the right because y grows downwards, so 200 to 340 degrees
            // is the upper arc. Two arcs side by side, s from the middle, nearly meet at g and
            // read as a pair of wings.
            Cv2.Ellipse(m, new Point(g.X - s, g.Y), new Size(s, s / 2), 0, 200, 340, Rgb(40, 40, 50), 3, Smooth);
            Cv2.Ellipse(m, new Point(g.X + s, g.Y), new Size(s, s / 2), 0, 200, 340, Rgb(40, 40, 50), 3, Smooth);
        }
        // The height is h - h / 2 so that an odd height leaves no bare row: 601 splits into 300
        // and 301.
        VerticalGradient(m, new Rect(0, h / 2, w, h - h / 2), Rgb(30, 120, 180), Rgb(10, 60, 110));
        // The big wave curling over, in layers, with foam on its lip.
        Fill(m, Outline(new Rect(0, (int)(h * 0.18), w, (int)(h * 0.82)), (0.0, 0.5), (0.2, 0.35), (0.45, 0.05), (0.7, 0.0), (0.85, 0.15), (0.7, 0.2), (0.62, 0.4), (0.75, 0.65), (1.0, 0.6), (1.0, 1.0), (0.0, 1.0)), Rgb(20, 110, 170));
        // Nearer layers start lower and are lighter, so a strip of the darker one behind stays
        // visible along the top.
        Fill(m, Outline(new Rect(0, (int)(h * 0.3), w, (int)(h * 0.7)), (0.0, 0.5), (0.25, 0.3), (0.45, 0.08), (0.6, 0.1), (0.55, 0.4), (0.7, 0.7), (1.0, 0.65), (1.0, 1.0), (0.0, 1.0)), Rgb(40, 150, 200));
        Fill(m, Outline(new Rect(0, (int)(h * 0.55), w, (int)(h * 0.45)), (0.0, 0.4), (0.3, 0.2), (0.5, 0.35), (0.8, 0.3), (1.0, 0.45), (1.0, 1.0), (0.0, 1.0)), Rgb(80, 190, 220));
        for (int i = 0; i < 120; i++)
        {
            // t places a fleck along the lip: x goes from 0.45 to 0.85 of the width, while the
            // height is 0.2 at the start, 0.16 in the middle and 0.22 at the end, give or take 12
            // pixels.
            double t = rng.NextDouble();
            var p = new Point(w * (0.45 + t * 0.4), h * (0.2 + Math.Sin(t * Math.PI) * -0.05 + t * 0.02) + rng.Next(-12, 13));
            Cv2.Circle(m, p, 3 + rng.Next(9), Rgb(250, 255, 255), -1, Smooth);
        }
        for (int i = 0; i < 80; i++)
            Cv2.Circle(m, new Point(rng.Next(w), h * 0.68 + rng.Next(h / 4)), 2 + rng.Next(6), Rgb(230, 250, 255), -1, Smooth);
        // Sand in the corner.
        Fill(m, Polygon((0, h * 0.9), (w * 0.35, h), (0, h)), Rgb(240, 215, 160));
        return m;
    }

    public static Mat Shells(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h), Rgb(250, 230, 190), Rgb(220, 190, 140));
        for (int i = 0; i < 300; i++)
            Cv2.Circle(m, new Point(rng.Next(w), rng.Next(h)), 1 + rng.Next(2), Rgb(190 + rng.Next(50), 160 + rng.Next(50), 110 + rng.Next(40)), -1, Smooth);
        // A scallop: a fan of ribs.
        var c = new Point(w * 0.38, h * 0.62);
        int r = (int)(Math.Min(w, h) * 0.36);
        for (int k = 0; k < 13; k++)
        {
            // The 13 ribs divide the angles from 1.1 PI to 1.9 PI, that is 198 to 342 degrees,
            // which are the limits the growth rings below use. Change them together.
            double a0 = Math.PI * (1.1 + k * 0.8 / 13), a1 = Math.PI * (1.1 + (k + 1) * 0.8 / 13);
            var colour = k % 2 == 0 ? Rgb(250, 170, 140) : Rgb(240, 130, 110);
            // The middle point of a rib reaches 4 percent farther than its corners, which gives
            // the fan its wavy edge.
            Fill(m, Polygon((c.X, c.Y), (c.X + Math.Cos(a0) * r, c.Y + Math.Sin(a0) * r), (c.X + Math.Cos((a0 + a1) / 2) * r * 1.04, c.Y + Math.Sin((a0 + a1) / 2) * r * 1.04), (c.X + Math.Cos(a1) * r, c.Y + Math.Sin(a1) * r)), colour);
        }
        for (int ring = 1; ring < 6; ring++)
            Cv2.Ellipse(m, c, new Size(r * ring / 6, r * ring / 6), 0, 198, 342, Rgb(200, 100, 90), 1, Smooth);
        // The hinge covers the lower side of the point where the ribs meet, so it has to follow
        // them.
        Fill(m, Polygon((c.X - r * 0.2, c.Y), (c.X + r * 0.2, c.Y), (c.X + r * 0.12, c.Y + r * 0.16), (c.X - r * 0.12, c.Y + r * 0.16)), Rgb(230, 120, 100));
        // An open oyster with its pearl.
        var o = new Point(w * 0.75, h * 0.35);
        int or = (int)(Math.Min(w, h) * 0.2);
        // Outer shell, pale lining and pearl are painted in that order, each smaller than the
        // last.
        Body(m, o, new Size(or, or * 0.7), -10, Rgb(200, 190, 200), Rgb(110, 100, 110));
        Body(m, o, new Size(or * 0.8, or * 0.55), -10, Rgb(250, 240, 250), Rgb(190, 180, 210));
        Body(m, new Point(o.X + or / 8, o.Y), new Size(or / 4, or / 4), 0, Rgb(255, 255, 255), Rgb(200, 200, 215));
        // A starfish and small shells.
        var sf = new Point(w * 0.8, h * 0.8);
        Star(m, sf, Math.Min(w, h) * 0.14, Math.Min(w, h) * 0.05, 5, 0.3, Rgb(240, 120, 40));
        for (int i = 0; i < 24; i++)
            Cv2.Circle(m, new Point(sf.X + rng.Next(-40, 40), sf.Y + rng.Next(-40, 40)), 2, Rgb(255, 200, 140), -1, Smooth);
        // These may land on the larger shells, since they are painted last and their places are
        // not checked.
        for (int i = 0; i < 8; i++)
        {
            var p = new Point(rng.Next(w), rng.Next(h));
            int s = 10 + rng.Next(16);
            Cv2.Ellipse(m, p, new Size(s, s / 2 + 3), rng.Next(180), 0, 360, Rgb(240, 230, 220), -1, Smooth);
            Cv2.Ellipse(m, p, new Size(s, s / 2 + 3), rng.Next(180), 0, 360, Rgb(170, 140, 120), 2, Smooth);
        }
        return m;
    }
}
