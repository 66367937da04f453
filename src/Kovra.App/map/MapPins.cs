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
/// </summary>
public sealed class MapPins : Component
{
    /// <summary>Share of the map's width and height kept free at each edge, so no pin is cut.</summary>
    public const float Margin = 0.12f;

    /// <summary>Cells of the grid along each side; a pin is about one cell wide on a portrait map.</summary>
    public const int Cells = 16;

    /// <summary>Up to this many places each keep a pin of their own.</summary>
    public const int MostSingle = 200;

    public GameObject? pin_template;
    public List<GameObject> pins = [];

    private readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Image>> waiting = new(StringComparer.Ordinal);
    private (double LatMin, double LatMax, double LonMin, double LonMax) box;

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
            rt.anchorMin = rt.anchorMax = new Vector2(Margin + (1 - 2 * Margin) * x, Margin + (1 - 2 * Margin) * y);
            rt.anchoredPosition = Vector2.Zero;
            pins.Add(pin);
            var pictures = pin.GetComponentsInChildren<Image>(true);
            if (pictures.Length > 1) Icon(icon, pictures[^1]);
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
