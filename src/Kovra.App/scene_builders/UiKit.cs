using System.Numerics;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>Small builders of interface objects with the app's looks; every object is named for the tests and the automation driver.</summary>
public static class UiKit
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1440, 2560);
        scaler.matchWidthOrHeight = 0.5f;
        return go;
    }

    /// <summary>An image filling its parent (with insets), optionally with a sprite.</summary>
    public static Image Fill(Transform parent, string name, Color color, Sprite? sprite = null, float inset = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Stretch(inset, inset, inset, inset);
        var img = go.AddComponent<Image>();
        img.color = color;
        if (sprite is not null) { img.sprite = sprite; img.type = ImageType.Sliced; }
        return img;
    }

    /// <summary>An image anchored at one point of its parent.</summary>
    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        if (sprite is not null) { img.sprite = sprite; img.type = ImageType.Sliced; }
        return img;
    }

    /// <summary>An empty interface object anchored at one point of its parent.</summary>
    public static GameObject Group(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(anchor, position, size);
        return go;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor alignment,
        Vector2 anchor, Vector2 position, Vector2 box, FontStyle style = FontStyle.Normal)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(anchor, position, box);
        return MakeText(go, text, size, color, alignment, style);
    }

    /// <summary>A text filling its parent with insets.</summary>
    public static Text FillLabel(Transform parent, string name, string text, int size, Color color, TextAnchor alignment, float inset = 0, FontStyle style = FontStyle.Normal)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Stretch(inset, inset, inset, inset);
        return MakeText(go, text, size, color, alignment, style);
    }

    /// <summary>Labels let clicks through to the control they sit on.</summary>
    private static Text MakeText(GameObject go, string text, int size, Color color, TextAnchor alignment, FontStyle style)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.fontStyle = style;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label that plays nothing by itself; callers bind the operation.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color background, Color textColor, Sprite shape)
    {
        var img = Box(parent, name, anchor, position, size, background, shape);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(0.94f, 0.94f, 0.94f),
            pressedColor = new Color(0.8f, 0.8f, 0.8f),
            disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f),
        };
        FillLabel(img.transform, "Text", label, Look.ButtonText, textColor, TextAnchor.MiddleCenter, 24, FontStyle.Bold);
        return b;
    }

    /// <summary>A full-window dimmed layer that stops clicks from reaching what lies behind it.</summary>
    public static GameObject Overlay(Transform parent, string name)
    {
        var img = Fill(parent, name, Look.Shade);
        return img.gameObject;
    }

    public static AudioClip ClickSound() => AudioClip.Click("click");

    /// <summary>The click every button plays first.</summary>
    public static void Click() => AudioManager.PlaySound(0);
}
