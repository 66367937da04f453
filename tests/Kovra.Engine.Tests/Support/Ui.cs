/*
 * Builds small interface trees and plays pointer gestures on them. A test makes a Canvas first and
 * hangs images, buttons and labels under its transform, then takes an element's Centre and passes
 * it to Click. The objects belong to the current world, so a TestWorld must exist before the first
 * call.
 */
using System.Numerics;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.Support;

/// <summary>Small builders of interface trees and pointer gestures for tests.</summary>
public static class Ui
{
    public static Canvas Canvas(string name = "canvas", int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        // Anchored to the middle of the parent, so a position of zero centres the element.
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        return go.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var image = Image(parent, name, position, size);
        var button = image.gameObject.AddComponent<Button>();
        // Without a handler of its own, a click is written to the journal of the world current at
        // that moment, where the test can read it.
        button.onClick.AddListener(onClick ?? (() => Journal.Write($"clicked {name}")));
        return button;
    }

    public static Text Label(Transform parent, string name, string text)
    {
        var go = GameObject.CreateUI(name, parent);
        // A label takes its parent's whole area, so its size is set by placing the parent.
        go.rectTransform.Stretch();
        var label = go.AddComponent<Text>();
        label.text = text;
        return label;
    }

    /// <summary>The centre of an element in window pixels.</summary>
    public static Vector2 Centre(Component c)
    {
        var corners = c.gameObject.rectTransform.GetScreenCorners();
        // Corners 0 and 2 lie opposite each other, so their mean is the centre even when the
        // element is rotated: (120, 442.5) and (420, 517.5) give (270, 480).
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>Press at one point, move to another (or stay), release: one frame each.</summary>
    public static void Click(TestWorld w, Vector2 at, Vector2? releaseAt = null)
    {
        var input = w.Runtime.Input;
        input.SetPointer(at);
        // Position and press are set before the same step, so the world sees the press at that
        // point in its first frame.
        input.PressButton(0);
        w.Step();
        if (releaseAt is { } to)
        {
            // Goes by way of the halfway point, so the move is spread over two frames. A click
            // with a move takes four frames in all, one without takes two.
            input.SetPointer(Vector2.Lerp(at, to, 0.5f));
            w.Step();
            input.SetPointer(to);
            w.Step();
        }
        input.ReleaseButton(0);
        w.Step();
    }
}
