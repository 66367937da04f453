using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// The map itself: one pin a place, at its latitude and longitude within the box that holds every
/// place of the list, each pin showing its category's icon. Places without a position (0, 0) get
/// no pin.
/// </summary>
public sealed class MapPins : Component
{
    /// <summary>Share of the map's width and height kept free at each edge, so no pin is cut.</summary>
    public const float Margin = 0.12f;

    public GameObject? pin_template;
    public List<GameObject> pins = [];

    public void Show(MapCategories categories)
    {
        foreach (var p in pins) Destroy(p);
        pins.Clear();
        var placed = categories.Places.SelectMany(c => c.Value.Select(item => (Item: item, Icon: categories.Icons[categories.Names.IndexOf(c.Key)])))
            .Where(p => p.Item.lat != 0 || p.Item.lon != 0).ToList();
        if (placed.Count == 0 || pin_template is null) return;
        double latMin = placed.Min(p => p.Item.lat), latMax = placed.Max(p => p.Item.lat);
        double lonMin = placed.Min(p => p.Item.lon), lonMax = placed.Max(p => p.Item.lon);
        foreach (var (item, icon) in placed)
        {
            float x = Share(item.lon, lonMin, lonMax), y = Share(item.lat, latMin, latMax);
            var pin = Instantiate(pin_template, transform);
            pin.name = "pin_" + item.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            pin.SetActive(true);
            var rt = pin.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(Margin + (1 - 2 * Margin) * x, Margin + (1 - 2 * Margin) * y);
            rt.anchoredPosition = Vector2.Zero;
            pins.Add(pin);
            var pictures = pin.GetComponentsInChildren<Image>(true);
            if (GameManager.instance is { } manager && pictures.Length > 1)
            {
                var picture = pictures[^1];
                StartCoroutine(manager.OnDownloadButtonComplete(MapAddresses.Icon(icon), t =>
                {
                    if (picture) picture.sprite = new Sprite(t, icon);
                }));
            }
        }
    }

    private static float Share(double v, double min, double max) => max - min < 1e-9 ? 0.5f : (float)((v - min) / (max - min));
}
