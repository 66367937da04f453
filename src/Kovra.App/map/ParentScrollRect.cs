using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// The sheet of place strips that slides up from the bottom of the map screen: a vertical scroll
/// view whose upright drags raise it (up to 0.9 of the screen) while its list does not fit, lower
/// it (down to 0.05) while its list is at the top or fits, and whose quick downward fling slides
/// it away. The sheet's height is the upper anchor of its rectangle. Other drags scroll the list.
/// </summary>
public sealed class ParentScrollRect : ScrollRect
{
    public const float Highest = 0.9f;
    public const float Lowest = 0.05f;
    public const float Half = 0.5f;

    /// <summary>The list's vertical scroll bar.</summary>
    public Scrollbar? vScroll;
    /// <summary>Window pixels that one unit of sheet height corresponds to; 0: the window's height.</summary>
    public float ScreenHeight;
    public float beginTime = -1;
    public Vector2 beginPosition;
    public bool hide;
    public float hideSpeed = 1;

    /// <summary>How high the sheet stands: a share of its parent from 0 (gone) to 0.9.</summary>
    public float Height
    {
        get => gameObject.rectTransform.anchorMax.Y;
        set
        {
            var rt = gameObject.rectTransform;
            rt.anchorMax = new Vector2(rt.anchorMax.X, value);
        }
    }

    private float PixelsPerSheet => ScreenHeight > 0 ? ScreenHeight : EngineRuntime.Current.Screen.Height;

    private bool ListFits => vScroll is null || vScroll.size >= 1;

    private bool ListAtTop => vScroll is null || vScroll.value >= 1;

    private bool CanLower => Height > 0 && (ListAtTop || ListFits);

    public override void OnBeginDrag(PointerEventData e)
    {
        beginTime = Time.unscaledTime;
        beginPosition = e.position;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        var d = e.delta;
        bool upright = Math.Abs(d.X) < Math.Abs(d.Y);
        if (upright && d.Y >= 0 && Height < Highest && !ListFits)
        {
            Height = Math.Min(Height + d.Y / PixelsPerSheet, Highest);
            return;
        }
        if (upright && d.Y <= 0 && CanLower)
        {
            Height = Math.Max(Height + d.Y / PixelsPerSheet, Lowest);
            return;
        }
        base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        var m = e.position - beginPosition;
        float t = Math.Max(1e-3f, Time.unscaledTime - beginTime);
        int screen = EngineRuntime.Current.Screen.Height;
        float speed = Math.Abs(m.Y / t);
        if (Math.Abs(m.X) < Math.Abs(m.Y) && m.Y <= -(screen / 5) && speed > screen && CanLower)
        {
            hide = true;
            hideSpeed = speed / screen;
            Debug.Log("deltaMove.y = " + m.Y.ToString(CultureInfo.InvariantCulture) + " speedMove = " + hideSpeed.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Update()
    {
        if (!hide) return;
        // hideSpeed is in sheet heights a second, so the slide takes the same time at any frame rate.
        float h = Height - hideSpeed * Time.unscaledDeltaTime;
        if (h <= 0)
        {
            h = 0;
            hide = false;
        }
        Height = h;
    }

    /// <summary>Puts the sheet at half height and, a frame later, its list at the top.</summary>
    public void Reset()
    {
        hide = false;
        Height = Half;
        StartCoroutine(ToTopNextFrame());
    }

    private IEnumerator ToTopNextFrame()
    {
        yield return null;
        if (vScroll is not null) vScroll.value = 1;
    }
}
