/*
 * Paints space scenes with OpenCV, each picture method returning a new Mat that the caller must
 * dispose. Most scenes start from Sky, which fills the canvas and scatters stars; Rocket lays its
 * own gradients and calls Stars directly. Objects are then painted from far to near, so the order
 * of the drawing calls decides what covers what. One Random, made from the seed, is passed through
 * each scene, so adding, removing or moving a random draw changes everything drawn after it. Sizes
 * come mostly from the width and height, with pixel minimums for small details.
 */
using OpenCvSharp;
using static Kovra.Content.Sample.Paint;

namespace Kovra.Content.Sample;

/// <summary>Pictures of the space book: Saturn, a rocket, the Moon, a space station, the night sky, the Solar System.</summary>
internal static class SpaceArt
{
    /// <summary>Deep space: a dark gradient with stars of every brightness and a few sparkles.</summary>
    public static Mat Sky(int w, int h, Random rng, int stars = 260)
    {
        // Rows come first, so h precedes w here, unlike in Rect. The gradient overwrites the
        // uninitialised pixels.
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h), Rgb(8, 10, 40), Rgb(46, 20, 78));
        Stars(m, new Rect(0, 0, w, h), rng, stars);
        return m;
    }

    /// <summary>
    /// Paints onto the given picture and advances the caller's rng. Centres stay inside the area,
    /// though a sparkle's rays may reach beyond it.
    /// </summary>
    public static void Stars(Mat m, Rect area, Random rng, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new Point(area.X + rng.Next(area.Width), area.Y + rng.Next(area.Height));
            int b = 120 + rng.Next(136);
            // A little extra blue is added and capped: brightness 250 plus 39 would pass 255.
            var c = Rgb(b, b, Math.Min(255, b + rng.Next(40)));
            // One roll settles the kind of star: below 0.06 a sparkle, from there to 0.3 a dot of
            // radius 2, otherwise radius 1. That is about 6, 24 and 70 percent.
            double roll = rng.NextDouble();
            if (roll < 0.06) Star(m, p, 6 + rng.Next(10), 1.5 + rng.Next(3), 4, rng.NextDouble(), Rgb(255, 250, 210));
            else Cv2.Circle(m, p, roll < 0.3 ? 2 : 1, c, -1, Smooth);
        }
    }

    public static Mat Saturn(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = Sky(w, h, rng);
        var c = new Point(w * 0.52, h * 0.52);
        // The shorter side sets the radius, so the globe fits both upright and wide pictures.
        int r = (int)(Math.Min(w, h) * 0.28);
        // The ring behind the globe, then the globe, then the ring's near half over it.
        Ring(m, c, r, front: false);
        Body(m, c, new Size(r, r), 0, Rgb(250, 226, 160), Rgb(120, 80, 40));
        // Bands are painted on a copy, mixed with the picture and brought back through a round
        // mask, so whatever spills past the globe is dropped.
        using (var bands = new Mat(h, w, MatType.CV_8UC3, Scalar.All(0)))
        using (var mask = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0)))
        {
            m.CopyTo(bands);
            // The step is drawn anew each time and is 9 to 22 pixels, so a larger globe gets more
            // bands.
            for (int y = -r; y < r; y += 9 + rng.Next(14))
            {
                var colour = rng.Next(2) == 0 ? Rgb(200, 150, 90) : Rgb(235, 205, 150);
                Cv2.Ellipse(bands, new Point(c.X, c.Y + y), new Size(r * 1.2, 5 + rng.Next(9)), rng.Next(-4, 5), 0, 360, colour, -1, Smooth);
            }
            // Two pixels smaller than the globe, which leaves its smooth edge untouched.
            Cv2.Circle(mask, c, r - 2, Scalar.All(255), -1, Smooth);
            using var blended = new Mat();
            // Where no band was painted both inputs are equal and the pixel keeps its value. A
            // globe value of 200 under a band of 100 becomes 110 + 45 = 155.
            Cv2.AddWeighted(m, 0.55, bands, 0.45, 0, blended);
            blended.CopyTo(m, mask);
        }
        // Has to follow the bands, or the blended disc would cover the near half of the ring.
        // Centre and radius must equal those of the first call for the halves to meet.
        Ring(m, c, r, front: true);
        // Two moons.
        Body(m, new Point(w * 0.15, h * 0.2), new Size(r / 6, r / 6), 0, Rgb(230, 230, 230), Rgb(90, 90, 100));
        Body(m, new Point(w * 0.86, h * 0.78), new Size(r / 9, r / 9), 0, Rgb(240, 200, 160), Rgb(110, 70, 50));
        return m;
    }

    /// <summary>
    /// Draws half of five tilted ellipses. Image y grows downwards, so angles 0 to 180 are the
    /// lower half, the one that passes in front of the globe.
    /// </summary>
    private static void Ring(Mat m, Point c, int r, bool front)
    {
        // Half of each ring band: the far half is behind the globe, the near one in front of it.
        double from = front ? 0 : 180, to = front ? 180 : 360;
        Scalar[] colours = [Rgb(210, 190, 150), Rgb(160, 130, 100), Rgb(235, 220, 180), Rgb(190, 160, 120), Rgb(120, 100, 80)];
        for (int i = 0; i < colours.Length; i++)
        {
            // Half-widths run from 1.45 to 1.97 globe radii. At the ends the bands are 0.13 r
            // apart and 0.09 r thick, so gaps show; across the flattened front the spacing shrinks
            // to about 0.036 r and later bands overlap earlier ones.
            double k = 1.45 + i * 0.13;
            Cv2.Ellipse(m, c, new Size(r * k, r * k * 0.28), -14, from, to, colours[i], (int)(r * 0.09), Smooth);
        }
    }

    public static Mat Rocket(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3);
        VerticalGradient(m, new Rect(0, 0, w, h * 3 / 4), Rgb(20, 30, 90), Rgb(250, 150, 90));
        // Subtracting the same rounded value makes the two areas meet exactly: a height of 101
        // splits into 75 and 26.
        VerticalGradient(m, new Rect(0, h * 3 / 4, w, h - h * 3 / 4), Rgb(80, 70, 80), Rgb(40, 36, 44));
        // Stars stay in the top third, away from the bright horizon.
        Stars(m, new Rect(0, 0, w, h / 3), rng, 90);
        // Low clouds on the horizon.
        for (int i = 0; i < 14; i++)
            Cv2.Ellipse(m, new Point(rng.Next(w), h * 0.7 + rng.Next(h / 12)), new Size(30 + rng.Next(w / 8), 8 + rng.Next(16)), 0, 0, 360, Rgb(255, 190, 150), -1, Smooth);
        // The picture's proportions set the rocket's size, but its hull is at least 30 pixels wide
        // so that windows and stripes remain visible.
        int cx = w / 2, top = h / 10, bw = Math.Max(30, w / 9), bodyH = h / 2;
        // Smoke clouds and flame under the rocket.
        int nozzle = top + bodyH + bw / 2;
        for (int i = 0; i < 70; i++)
        {
            // The spread grows with i, from 0.135 w to about 0.58 w either side of the middle, so
            // later puffs widen the cloud. The divisor 70.0 keeps the division from rounding down
            // to zero.
            var p = new Point(cx + (rng.NextDouble() - 0.5) * w * 0.9 * (0.3 + i / 70.0), nozzle + h * 0.12 + rng.NextDouble() * h * 0.2);
            // g stays between 170 and 249, so g - 10 remains a valid colour value.
            int g = 170 + rng.Next(80);
            Cv2.Circle(m, p, 14 + rng.Next(w / 14), Rgb(g, g, g - 10), -1, Smooth);
        }
        // Three flames are painted from largest to smallest, each leaving the edge of the one
        // before visible. They start half a hull width above the hull's lower end, so the hull
        // drawn later hides their flat tops.
        Fill(m, Polygon((cx - bw * 0.5, nozzle), (cx + bw * 0.5, nozzle), (cx, nozzle + h * 0.22)), Rgb(255, 90, 20));
        Fill(m, Polygon((cx - bw * 0.33, nozzle), (cx + bw * 0.33, nozzle), (cx, nozzle + h * 0.15)), Rgb(255, 200, 40));
        Fill(m, Polygon((cx - bw * 0.15, nozzle), (cx + bw * 0.15, nozzle), (cx, nozzle + h * 0.08)), Rgb(255, 255, 200));
        // Launch tower.
        int tx = cx + bw * 2;
        // The height is what remains below the tower's top, so it stands on the picture's lower
        // edge.
        Cv2.Rectangle(m, new Rect(tx, top + bodyH / 5, bw / 3, h - top - bodyH / 5), Rgb(150, 60, 40), -1);
        for (int y = top + bodyH / 5; y < h; y += 22 + rng.Next(6))
            Cv2.Line(m, new Point(tx, y), new Point(tx + bw / 3, y + 18), Rgb(90, 30, 20), 3, Smooth);
        // Fins, body, nose.
        Fill(m, Polygon((cx - bw / 2.0, top + bodyH * 0.7), (cx - bw * 1.2, nozzle + bw * 0.1), (cx - bw / 2.0, nozzle - 4)), Rgb(200, 30, 40));
        // Mirrors the left fin; change both together.
        Fill(m, Polygon((cx + bw / 2.0, top + bodyH * 0.7), (cx + bw * 1.2, nozzle + bw * 0.1), (cx + bw / 2.0, nozzle - 4)), Rgb(200, 30, 40));
        // The hull begins one width below top, leaving that space for the nose. With w and h of
        // 900 it runs from 190 to 640, while nozzle is 590.
        var body = new Rect(cx - bw / 2, top + bw, bw, bodyH);
        HorizontalGradient(m, new Rect(body.X, body.Y, bw / 2, body.Height), Rgb(190, 195, 210), Rgb(250, 250, 255));
        // Light at the middle and darker at both sides makes the hull look round. Taking bw - bw /
        // 2 covers the odd pixel: 33 splits into 16 and 17.
        HorizontalGradient(m, new Rect(cx, body.Y, bw - bw / 2, body.Height), Rgb(250, 250, 255), Rgb(150, 155, 175));
        Fill(m, Polygon((cx - bw / 2.0, top + bw), (cx + bw / 2.0, top + bw), (cx + bw * 0.3, top + bw * 0.4), (cx, top - bw * 0.2), (cx - bw * 0.3, top + bw * 0.4)), Rgb(220, 40, 40));
        Cv2.Rectangle(m, new Rect(body.X, body.Y + body.Height * 2 / 3, bw, bw / 5), Rgb(40, 70, 170), -1);
        Cv2.Rectangle(m, new Rect(body.X, body.Y + body.Height / 3, bw, bw / 8), Rgb(40, 70, 170), -1);
        for (int k = 0; k < 2; k++)
        {
            // The windows sit 0.8 and 2.1 hull widths below the hull's top.
            var wc = new Point(cx, body.Y + bw * 0.8 + k * bw * 1.3);
            // Drawn first and three pixels larger than the glass, so it remains as a frame.
            Cv2.Circle(m, wc, bw / 4 + 3, Rgb(60, 60, 80), -1, Smooth);
            Body(m, wc, new Size(bw / 4, bw / 4), 0, Rgb(170, 230, 255), Rgb(30, 80, 160));
        }
        for (int y = body.Y + 10; y < body.Bottom; y += 16 + rng.Next(10))
            Cv2.Circle(m, new Point(body.X + 6, y), 2, Rgb(120, 120, 140), -1, Smooth);
        return m;
    }

    public static Mat Moon(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = Sky(w, h, rng, 200);
        var c = new Point(w * 0.45, h * 0.5);
        int r = (int)(Math.Min(w, h) * 0.38);
        Body(m, c, new Size(r, r), 0, Rgb(240, 240, 232), Rgb(110, 110, 120), -0.3, -0.3);
        // Seas and craters are placed without regard to the Moon's edge; this mask cuts them to
        // the disc. Its radius is three pixels smaller, keeping the shaded rim.
        using var mask = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        Cv2.Circle(mask, c, r - 3, Scalar.All(255), -1, Smooth);
        // Must be cloned after the globe is drawn, as the masked copy replaces the globe with this
        // picture.
        using var surface = m.Clone();
        // Seas: dark plains; craters: dark bowls with a lit rim.
        for (int i = 0; i < 7; i++)
            Cv2.Ellipse(surface, new Point(c.X + rng.Next(-r, r), c.Y + rng.Next(-r, r)), new Size(r / 7 + rng.Next(r / 4), r / 8 + rng.Next(r / 5)), rng.Next(180), 0, 360, Rgb(130, 130, 138), -1, Smooth);
        for (int i = 0; i < 90; i++)
        {
            // Points fall in the square around the disc, so some land in its corners and show
            // partly or not at all.
            var p = new Point(c.X + rng.Next(-r, r), c.Y + rng.Next(-r, r));
            // Cubing favours small craters. With r = 300 a middle roll of 0.5 gives 3 + 7 = 10,
            // while the largest stay below 63.
            int cr = 3 + (int)(Math.Pow(rng.NextDouble(), 3) * r / 5);
            Cv2.Circle(surface, p, cr, Rgb(150, 150, 155), -1, Smooth);
            // Angles 180 to 360 are the upper half, drawn dark; the lower half is then drawn
            // light, which makes a hollow. The minimum of 1 matters for small craters, where 3 / 5
            // is zero.
            Cv2.Ellipse(surface, p, new Size(cr, cr), 0, 180, 360, Rgb(90, 90, 100), Math.Max(1, cr / 5), Smooth);
            Cv2.Ellipse(surface, p, new Size(cr, cr), 0, 0, 180, Rgb(235, 235, 230), Math.Max(1, cr / 6), Smooth);
        }
        surface.CopyTo(m, mask);
        // The Earth far away.
        var e = new Point(w * 0.86, h * 0.15);
        int er = Math.Max(12, r / 5);
        // Painted on m after the surface is copied back; on surface the mask would discard it.
        Body(m, e, new Size(er, er), 0, Rgb(120, 190, 255), Rgb(20, 50, 140));
        Cv2.Ellipse(m, new Point(e.X - er / 3, e.Y), new Size(er / 3, er / 2), 20, 0, 360, Rgb(60, 150, 70), -1, Smooth);
        Cv2.Ellipse(m, new Point(e.X + er / 3, e.Y - er / 3), new Size(er / 3, er / 6), -10, 0, 360, Rgb(250, 250, 250), -1, Smooth);
        return m;
    }

    public static Mat Station(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = Sky(w, h, rng, 160);
        // The Earth's edge below, with cloud bands.
        var ec = new Point(w * 0.5, h * 1.9);
        // The centre lies below the picture, so only a cap shows: for h = 1000 the centre is at
        // 1900 and the radius 1250, putting the edge at 650.
        int er = (int)(h * 1.25);
        // Reaches 30 pixels beyond the globe, so a halo remains around it once the globe is
        // painted.
        RadialGradient(m, ec, er + 30, Rgb(120, 180, 255), Rgb(30, 40, 90));
        Body(m, ec, new Size(er, er), 0, Rgb(60, 140, 230), Rgb(10, 40, 110), 0, -0.6);
        for (int i = 0; i < 40; i++)
        {
            // Minus half pi points straight up; the clouds spread up to 0.6 radians to each side.
            double a = -Math.PI / 2 + (rng.NextDouble() - 0.5) * 1.2;
            // Factors of 0.9 to 0.99 keep cloud centres just inside the Earth's edge.
            var p = new Point(ec.X + Math.Cos(a) * er * (0.9 + rng.NextDouble() * 0.09), ec.Y + Math.Sin(a) * er * (0.9 + rng.NextDouble() * 0.09));
            // Turns each cloud along the edge: at the very top the angle is -90 + 90 = 0, so it
            // lies flat.
            Cv2.Ellipse(m, p, new Size(20 + rng.Next(w / 10), 5 + rng.Next(10)), a * 180 / Math.PI + 90, 0, 360, Rgb(240, 245, 255), -1, Smooth);
        }
        // The station: a truss, modules, solar wings.
        var c = new Point(w / 2, h * 0.4);
        // All station parts are measured in this unit. At w = 1000 it is 25 and the truss spans 28
        // units, or 700 pixels.
        int unit = Math.Max(10, w / 40);
        Cv2.Rectangle(m, new Rect(c.X - unit * 14, c.Y - unit / 3, unit * 28, unit * 2 / 3), Rgb(190, 190, 200), -1);
        for (int x = -14; x < 14; x++)
            Cv2.Line(m, new Point(c.X + x * unit, c.Y - unit / 3), new Point(c.X + (x + 1) * unit, c.Y + unit / 3), Rgb(110, 110, 120), 2, Smooth);
        foreach (int side in new[] { -1, 1 })
            for (int k = 0; k < 2; k++)
            {
                // Wings are centred 8 and 12 units from the middle, and half their width is taken
                // off to get the left edge. With unit 10 and the middle at 500, the right-hand
                // ones start at 565 and 605.
                int x0 = c.X + side * unit * (8 + k * 4) - unit * 3 / 2;
                foreach (int up in new[] { -1, 1 })
                {
                    // Upper panels end one unit above the truss's centre line and lower ones begin
                    // one unit below it.
                    var panel = new Rect(x0, up < 0 ? c.Y - unit * 9 : c.Y + unit, unit * 3, unit * 8);
                    VerticalGradient(m, panel, Rgb(40, 60, 140), Rgb(90, 60, 30));
                    // Seven lines divide the panel into eight cells, each one unit high.
                    for (int row = 1; row < 8; row++)
                        Cv2.Line(m, new Point(panel.X, panel.Y + row * unit), new Point(panel.Right, panel.Y + row * unit), Rgb(200, 170, 90), 1, Smooth);
                    Cv2.Line(m, new Point(panel.X + unit * 3 / 2, panel.Y), new Point(panel.X + unit * 3 / 2, panel.Bottom), Rgb(200, 170, 90), 1, Smooth);
                    // The frame comes last to cover the ends of the grid lines.
                    Cv2.Rectangle(m, panel, Rgb(220, 200, 140), 2);
                }
            }
        for (int k = -2; k <= 2; k++)
        {
            var mod = new Rect(c.X - unit * 2 + k * 0, c.Y - unit * (2 + k * 2) - unit, unit * 4, unit * 2);
            // Modules are two units high and two units apart, so the five touch and form a column
            // from 5 units above the centre to 5 below.
            mod = new Rect(c.X - unit * 3 / 2, c.Y + k * unit * 2 - unit, unit * 3, unit * 2);
            VerticalGradient(m, mod, Rgb(250, 250, 250), Rgb(150, 150, 160));
            Cv2.Rectangle(m, mod, Rgb(100, 100, 110), 1);
        }
        // Ends half a unit short of the column; the truss drawn earlier spans that gap.
        Cv2.Rectangle(m, new Rect(c.X - unit * 6, c.Y - unit, unit * 4, unit * 2), Rgb(230, 220, 200), -1);
        Cv2.Circle(m, new Point(c.X + unit * 4, c.Y - unit * 4), unit, Rgb(240, 240, 245), -1, Smooth);
        Cv2.Line(m, new Point(c.X, c.Y), new Point(c.X + unit * 4, c.Y - unit * 4), Rgb(200, 200, 200), 2, Smooth);
        return m;
    }

    /// <summary>The night sky over a hill with a telescope: the Big Dipper and the Milky Way.</summary>
    public static Mat NightSky(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var m = Sky(w, h, rng, 320);
        // The Milky Way: a faint band of small stars.
        for (int i = 0; i < 900; i++)
        {
            double t = rng.NextDouble();
            // As t grows the band climbs from 0.9 h at the left edge to 0.1 h at the right, with a
            // scatter of 0.09 h up or down.
            var p = new Point(t * w, h * 0.9 - t * h * 0.8 + (rng.NextDouble() - 0.5) * h * 0.18);
            int b = 90 + rng.Next(100);
            Cv2.Circle(m, p, 1, Rgb(b, b, b + 20 > 255 ? 255 : b + 20), -1, Smooth);
        }
        // The Big Dipper.
        (double X, double Y)[] dipper = [(0.12, 0.28), (0.24, 0.25), (0.34, 0.3), (0.44, 0.36), (0.5, 0.5), (0.68, 0.52), (0.7, 0.37)];
        var pts = dipper.Select(d => new Point(d.X * w, d.Y * h)).ToArray();
        // Joins the points in list order, which leaves the bowl open between the fourth point and
        // the last.
        for (int i = 0; i + 1 < pts.Length; i++) Cv2.Line(m, pts[i], pts[i + 1], Rgb(140, 170, 255), 2, Smooth);
        // Closes the bowl.
        Cv2.Line(m, pts[3], pts[6], Rgb(140, 170, 255), 2, Smooth);
        // Stars go over the lines, hiding the joints.
        foreach (var p in pts) Star(m, p, 14, 4, 4, 0.2, Rgb(255, 255, 220));
        // The hill and a telescope.
        Fill(m, Outline(new Rect(0, (int)(h * 0.72), w, (int)(h * 0.5)), (0, 0.4), (0.3, 0.1), (0.6, 0.25), (1, 0.05), (1, 1), (0, 1)), Rgb(20, 30, 30));
        // The top of the stand, from which two legs spread to the picture's lower edge. It is
        // drawn after the hill so that the hill does not cover it.
        var foot = new Point(w * 0.7, h * 0.8);
        Cv2.Line(m, foot, new Point(foot.X - w / 20, h), Rgb(90, 90, 100), 5, Smooth);
        Cv2.Line(m, foot, new Point(foot.X + w / 20, h), Rgb(90, 90, 100), 5, Smooth);
        Cv2.Line(m, new Point(foot.X - w / 12, foot.Y + h / 20), new Point(foot.X + w / 10, foot.Y - h / 10), Rgb(200, 200, 210), Math.Max(8, w / 40), Smooth);
        return m;
    }

    /// <summary>The Sun and the eight planets on their orbits, named.</summary>
    /// <summary>
    /// The Sun and its planets on their orbits, each named on a plate, with the asteroid belt, a comet and sunspots:
    /// sharp, varied detail all over, so that the page is found from afar and tilted as well as up close.
    /// </summary>
    public static Mat SolarSystem(int w, int h, int seed, string[] names)
    {
        var rng = new Random(seed);
        var m = Sky(w, h, rng, 180);
        // The centre is left of the picture, so only the Sun's right side shows. Orbits, belt and
        // planets are all measured from this point.
        var sun = new Point(-w * 0.05, h * 0.5);
        RadialGradient(m, sun, (int)(h * 0.42), Rgb(255, 250, 200), Rgb(40, 20, 60));
        int sunR = (int)(h * 0.28);
        // Flames round the Sun's rim, each its own height and width, then the globe with dark spots.
        for (int i = 0; i < 14; i++)
        {
            // Angles go from -1.3 to 1.3 radians in steps of 0.2, with a jitter of at most 0.05,
            // covering just the side that faces the picture.
            double a = -1.3 + i * 2.6 / 13 + (rng.NextDouble() - 0.5) * 0.1;
            double len = sunR * (0.12 + rng.NextDouble() * 0.22), half = 0.05 + rng.NextDouble() * 0.08;
            // Each flame's base sits at 0.95 of the Sun's radius, so the globe painted next hides
            // it.
            Fill(m, Polygon(
                (sun.X + sunR * 0.95 * Math.Cos(a - half), sun.Y + sunR * 0.95 * Math.Sin(a - half)),
                (sun.X + (sunR + len) * Math.Cos(a), sun.Y + (sunR + len) * Math.Sin(a)),
                (sun.X + sunR * 0.95 * Math.Cos(a + half), sun.Y + sunR * 0.95 * Math.Sin(a + half))), i % 3 == 0 ? Rgb(255, 90, 30) : Rgb(255, 170, 40));
        }
        Body(m, sun, new Size(sunR, sunR), 0, Rgb(255, 240, 120), Rgb(240, 120, 20), 0.5, 0);
        for (int i = 0; i < 7; i++)
        {
            // A spot's centre is at most 0.85 radii out and its rim adds up to about 0.135, which
            // keeps spots on the globe unless the picture is so small that the pixel minimums
            // apply.
            double a = (rng.NextDouble() - 0.5) * 2.2, d = sunR * (0.25 + rng.NextDouble() * 0.6);
            var p = new Point(sun.X + d * Math.Cos(a), sun.Y + d * Math.Sin(a));
            int sr = Math.Max(3, (int)(sunR * (0.03 + rng.NextDouble() * 0.06)));
            Cv2.Circle(m, p, sr + Math.Max(2, sr / 2), Rgb(200, 90, 20), -1, Smooth);
            Cv2.Circle(m, p, sr, Rgb(90, 30, 10), -1, Smooth);
        }

        // A comet high on the right, its tail pointing away from the Sun.
        var comet = new Point(w * 0.58, h * 0.14);
        int tail = (int)(w * 0.3);
        Fill(m, Polygon((comet.X, comet.Y - h * 0.012), (comet.X + tail, comet.Y - h * 0.07), (comet.X + tail * 0.9, comet.Y + h * 0.02), (comet.X, comet.Y + h * 0.012)), Rgb(150, 200, 255));
        Fill(m, Polygon((comet.X, comet.Y - h * 0.005), (comet.X + tail * 0.7, comet.Y - h * 0.03), (comet.X, comet.Y + h * 0.005)), Rgb(235, 245, 255));
        // The head is painted last, over the blunt start of both tails.
        Cv2.Circle(m, comet, Math.Max(4, h / 70), Rgb(255, 255, 255), -1, Smooth);

        (int R, int G, int B, double Size)[] planets =
        [
            (170, 160, 150, 0.018), (240, 200, 130, 0.03), (60, 130, 230, 0.032), (220, 90, 50, 0.024),
            (220, 170, 120, 0.07), (230, 210, 150, 0.06), (150, 220, 230, 0.045), (70, 100, 230, 0.044),
        ];
        int labelSize = Math.Max(14, h / 24);
        // Labels are gathered here and drawn after the loop; drawn at once, they could be covered
        // by later orbits and planets.
        var labels = new List<(string Name, Point At, int Radius, Scalar Colour, int Index)>();
        for (int i = 0; i < planets.Length; i++)
        {
            // Where the orbit crosses the Sun's height: 0.24 w for the first planet, 0.94 w for
            // the last.
            double x = w * (0.24 + i * 0.1);
            Cv2.Ellipse(m, sun, new Size(x - sun.X, (x - sun.X) * 0.9), 0, -40, 40, Rgb(130, 130, 190), 2, Smooth);
            if (i == 4)
                // The asteroid belt between Mars and Jupiter: grey rocks of every size and shape.
                for (int k = 0; k < 60; k++)
                {
                    // The belt's middle lies 0.05 w inside the fifth orbit, halfway to the fourth,
                    // and rocks stray 0.02 w to either side, so it touches neither orbit's line.
                    double a = (rng.NextDouble() - 0.5) * 1.3, d = (x - w * 0.05 - sun.X) + (rng.NextDouble() - 0.5) * w * 0.04;
                    var p = new Point(sun.X + d * Math.Cos(a), sun.Y + d * 0.9 * Math.Sin(a));
                    double rr = 2 + Math.Pow(rng.NextDouble(), 2) * h * 0.012, turn = rng.NextDouble() * Math.PI;
                    // Five corners about a fifth of a turn apart, each with its own random reach,
                    // give uneven rocks.
                    Fill(m, Polygon(Enumerable.Range(0, 5).Select(j => (p.X + rr * (0.6 + 0.4 * rng.NextDouble()) * Math.Cos(turn + j * 1.256), p.Y + rr * (0.6 + 0.4 * rng.NextDouble()) * Math.Sin(turn + j * 1.256))).ToArray()),
                        Rgb(120 + rng.Next(80), 110 + rng.Next(70), 100 + rng.Next(60)));
                }
            double a0 = (rng.NextDouble() - 0.5) * 0.5;
            // Uses the same half-axes as the orbit's ellipse, so the planet lies on its line at
            // any angle.
            var pl = new Point(sun.X + (x - sun.X) * Math.Cos(a0), sun.Y + (x - sun.X) * 0.9 * Math.Sin(a0));
            int r = Math.Max(5, (int)(planets[i].Size * h));
            var (cr, cg, cb, _) = planets[i];
            // Drawn before the globe, which then covers the ring's middle and leaves its two ends
            // showing.
            if (i == 5) Cv2.Ellipse(m, pl, new Size(r * 1.9, r * 0.5), -15, 0, 360, Rgb(210, 190, 140), Math.Max(2, r / 5), Smooth);
            // Lightening is capped at 255 and the dark side is a third of the colour: (60, 130,
            // 230) becomes (100, 170, 255) and (20, 43, 76).
            Body(m, pl, new Size(r, r), 0, Rgb(Math.Min(255, cr + 40), Math.Min(255, cg + 40), Math.Min(255, cb + 40)), Rgb(cr / 3, cg / 3, cb / 3));
            if (i == 2)
                // The Earth's land.
                Cv2.Ellipse(m, new Point(pl.X - r / 3, pl.Y - r / 4), new Size(Math.Max(2, r / 3), Math.Max(2, r / 2)), 25, 0, 360, Rgb(60, 160, 70), -1, Smooth);
            // Band widths follow the circle: at 0.64 r from the centre the square root gives 0.77,
            // so the outer bands are about 0.73 r in half-width and stay on the globe.
            if (i == 4)
            {
                // Jupiter's bands and its red spot.
                for (int b = -2; b <= 2; b++)
                    Cv2.Ellipse(m, new Point(pl.X, pl.Y + b * r * 0.32), new Size(r * Math.Sqrt(1 - Math.Pow(b * 0.32, 2)) * 0.95, Math.Max(2, r / 12)), 0, 0, 360, b % 2 == 0 ? Rgb(150, 90, 50) : Rgb(245, 215, 170), -1, Smooth);
                Cv2.Ellipse(m, new Point(pl.X + r / 3, pl.Y + r / 3), new Size(Math.Max(3, r / 4), Math.Max(2, r / 7)), 0, 0, 360, Rgb(190, 50, 30), -1, Smooth);
            }
            // With fewer names than planets, the rest are drawn without plates; surplus names are
            // ignored.
            if (i < names.Length) labels.Add((names[i], pl, r, Rgb(cr, cg, cb), i));
        }
        // Names on plates over everything, above and below in turn so that neighbours do not run into each other;
        // the innermost planet's name goes to its left, clear of the next one.
        foreach (var (name, pl, r, colour, i) in labels)
        {
            // This is the top of the text. For an upper plate with labelSize 40, the text starts
            // 62 pixels above the planet's edge and the plate ends 12 above it.
            int top = (int)(i % 2 == 0 ? pl.Y + r + 8 : pl.Y - r - 12 - labelSize * 5 / 4);
            // Measured with the same size and weight as the drawing below, plus a quarter of
            // labelSize on each side.
            int width = PageFont.Measure(name, labelSize, bold: true) + labelSize / 2;
            // Aligns the first plate's right edge with the planet's right edge, so it extends to
            // the left.
            int centre = i == 0 ? pl.X + r - width / 2 : pl.X;
            var plate = new Rect(centre - width / 2, top - labelSize / 8, width, labelSize * 11 / 8);
            RoundedRect(m, plate, labelSize / 4, i % 2 == 0 ? Rgb(20, 24, 70) : Rgb(70, 24, 60));
            RoundedRect(m, plate, labelSize / 4, colour, 2);
            PageFont.DrawCentred(m, name, centre, top, labelSize, Rgb(255, 255, 255), bold: true);
        }
        return m;
    }
}
