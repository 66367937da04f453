using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// The map itself: one pin for each place the sheet shows, at its latitude and longitude within
/// the box that holds every place of the list (so pins keep their spots from one category to the
/// next), each pin showing its category's icon. Places without a position (0, 0) get no pin. An
/// icon is fetched once for all the pins that show it. Beyond <see cref="MostSingle"/> places,
/// places that would stand on one another share one pin (the first of them), one pin for each
/// cell of a <see cref="Cells"/> x <see cref="Cells"/> grid: a pin is an element of the screen
/// drawn and hit-tested every frame, and 10,000 places as 10,000 pins took 13 ms a frame (the map
/// bench).
/// <para>
/// Pins are laid out in the map's own units, not as shares of it: every pin stays whole inside
/// the map, and a pin that would cover the icon of one placed before it (places a street apart,
/// or any crowd on the low map of a landscape screen) moves to the nearest free spot. The
/// layout runs again when the map changes its shape (the screen turned).
/// </para>
/// </summary>
public sealed class MapPins : Component
{
    /// <summary>Space kept between two pins, and between a pin and the map's edge.</summary>
    public const float Gap = 8;

    /// <summary>Cells of the grid along each side; a pin is about one cell wide on a portrait map.</summary>
    public const int Cells = 16;

    /// <summary>Up to this many places each keep a pin of their own.</summary>
    public const int MostSingle = 200;

    public GameObject? pin_template;
    public List<GameObject> pins = [];

    private readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Image>> waiting = new(StringComparer.Ordinal);
    private (double LatMin, double LatMax, double LonMin, double LonMax) box;
    /// <summary>Each pin's place on the map as a share of its width and height (0..1).</summary>
    private readonly List<Vector2> shares = [];
    /// <summary>The map's size the pins were last laid out for.</summary>
    private Vector2 laidOutFor;

    /// <summary>Takes the box of every place of the list; the pins come with <see cref="Show"/>.</summary>
    public void Frame(IEnumerable<MapItem> every)
    {
        var placed = every.Where(HasPosition).ToList();
        box = placed.Count == 0 ? default : (placed.Min(p => p.lat), placed.Max(p => p.lat), placed.Min(p => p.lon), placed.Max(p => p.lon));
    }

    /// <summary>One pin for each of <paramref name="places"/> (a place and its icon's name), instead of the pins shown before.</summary>
    public void Show(IEnumerable<(MapItem Item, string Icon)> places)
    {
        foreach (var p in pins) Destroy(p);
        pins.Clear();
        shares.Clear();
        foreach (var list in waiting.Values) list.Clear();
        if (pin_template is null) return;
        var placed = places.Where(p => HasPosition(p.Item)).ToList();
        var taken = new HashSet<int>();
        foreach (var (item, icon) in placed)
        {
            float x = Share(item.lon, box.LonMin, box.LonMax), y = Share(item.lat, box.LatMin, box.LatMax);
            if (placed.Count > MostSingle && !taken.Add(Cell(x) * Cells + Cell(y))) continue;
            var pin = Instantiate(pin_template, transform);
            pin.name = "pin_" + item.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            pin.SetActive(true);
            var rt = pin.rectTransform;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            pins.Add(pin);
            shares.Add(new Vector2(x, y));
            var pictures = pin.GetComponentsInChildren<Image>(true);
            if (pictures.Length > 1) Icon(icon, pictures[^1]);
        }
        LayOut();
    }

    protected override void LateUpdate()
    {
        if (pins.Count > 0 && MapSize != laidOutFor) LayOut();
    }

    private Vector2 MapSize => new(gameObject.rectTransform.rect.Width, gameObject.rectTransform.rect.Height);

    /// <summary>
    /// Puts each pin at its place within the map less half a pin and <see cref="Gap"/> at each
    /// edge, then moves apart the pins that would overlap.
    /// </summary>
    private void LayOut()
    {
        var size = laidOutFor = MapSize;
        if (pin_template is null || pins.Count == 0) return;
        var pin = pin_template.rectTransform.sizeDelta;
        var low = pin / 2 + new Vector2(Gap);
        var high = Vector2.Max(low, size - low);
        var at = shares.Select(s => low + (high - low) * s).ToArray();
        // Beyond the pins of single places the grid of shared pins already keeps them apart.
        if (pins.Count <= MostSingle) Spread(at, pin + new Vector2(Gap), low, high);
        for (int i = 0; i < pins.Count; i++) pins[i].rectTransform.anchoredPosition = at[i];
    }

    /// <summary>
    /// Puts each point, in order, where it wants to be when no point placed before it stands
    /// within <paramref name="apart"/> there (along both axes); else at the nearest spot within
    /// <paramref name="low"/> .. <paramref name="high"/> that is free, looked for on rings around
    /// it a quarter of a pin apart. A point with no free spot on the map keeps its own.
    /// </summary>
    public static void Spread(Vector2[] at, Vector2 apart, Vector2 low, Vector2 high)
    {
        // The points placed so far, by cells of one pin: a free spot is looked for among nine cells.
        var placed = new Dictionary<(int, int), List<Vector2>>();
        (int X, int Y) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / apart.X), (int)MathF.Floor(p.Y / apart.Y));
        bool Free(Vector2 p)
        {
            var (cx, cy) = CellOf(p);
            for (int x = cx - 1; x <= cx + 1; x++)
                for (int y = cy - 1; y <= cy + 1; y++)
                    if (placed.TryGetValue((x, y), out var there))
                        foreach (var q in there)
                            if (Math.Abs(q.X - p.X) < apart.X - 0.01f && Math.Abs(q.Y - p.Y) < apart.Y - 0.01f) return false;
            return true;
        }
        float step = Math.Min(apart.X, apart.Y) / 4;
        float reach = Math.Max(high.X - low.X, high.Y - low.Y) + step;
        for (int k = 0; k < at.Length; k++)
        {
            var want = Vector2.Clamp(at[k], low, high);
            var best = want;
            if (!Free(want))
            {
                float bestDistance = float.MaxValue;
                for (float r = step; r <= reach && bestDistance == float.MaxValue; r += step)
                {
                    int samples = Math.Max(8, (int)MathF.Ceiling(2 * MathF.PI * r / step));
                    for (int i = 0; i < samples; i++)
                    {
                        float angle = 2 * MathF.PI * i / samples;
                        var spot = Vector2.Clamp(want + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), low, high);
                        float distance = Vector2.Distance(spot, want);
                        if (distance < bestDistance && Free(spot)) (best, bestDistance) = (spot, distance);
                    }
                }
            }
            at[k] = best;
            var cell = CellOf(best);
            if (!placed.TryGetValue(cell, out var list)) placed[cell] = list = [];
            list.Add(best);
        }
    }

    private void Icon(string icon, Image picture)
    {
        if (icons.TryGetValue(icon, out var known))
        {
            picture.sprite = known;
            return;
        }
        if (waiting.TryGetValue(icon, out var list))
        {
            list.Add(picture);
            return;
        }
        waiting[icon] = [picture];
        if (GameManager.instance is { } manager) StartCoroutine(Fetch(manager, icon));
    }

    private System.Collections.IEnumerator Fetch(GameManager manager, string icon)
    {
        yield return manager.OnDownloadButtonComplete(MapAddresses.Icon(icon), t =>
        {
            var sprite = new Sprite(t, icon);
            icons[icon] = sprite;
            foreach (var p in waiting[icon])
                if (p) p.sprite = sprite;
        });
        // A failed fetch leaves the pins as they are; the next pins of that icon ask again.
        waiting.Remove(icon);
    }

    private static int Cell(float share) => Math.Min(Cells - 1, (int)(share * Cells));

    private static bool HasPosition(MapItem item) => item.lat != 0 || item.lon != 0;

    private static float Share(double v, double min, double max) => max - min < 1e-9 ? 0.5f : (float)((v - min) / (max - min));
}
