using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// A menu's items one under another: the shown ones are stacked from <see cref="top"/> down,
/// <see cref="step"/> apart, so a hidden item leaves no gap, and the menu card's height follows
/// (the items plus <see cref="bottom"/> for its close control).
/// </summary>
public sealed class MenuColumn : Component
{
    public List<RectTransform> items = new();
    public RectTransform? card;
    public float top = -60;
    public float step = 150;
    public float bottom = 220;

    public void Arrange()
    {
        float y = top;
        foreach (var item in items)
        {
            if (item is null || !item || !item.gameObject.activeSelf) continue;
            item.anchoredPosition = new Vector2(item.anchoredPosition.X, y);
            y -= step;
        }
        if (card is not null) card.sizeDelta = new Vector2(card.sizeDelta.X, -y + bottom - (step - 130));
    }
}
