/*
 * Slides a side menu between its open and closed places. Start sizes the panel once from the
 * root's width, Menu only flips the flag, and Update moves the panel towards the side the flag
 * names, so a flip halfway simply turns it round.
 */
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;
using Color = Kovra.Engine.Media.Color;

namespace Kovra.App.Shell;

/// <summary>The start menu's side menu: a panel 0.7 of the screen wide that slides in from the left and out again.</summary>
public sealed class ButtonContainer : Component
{
    public bool menuBool;
    public RectTransform? startPosContainer;
    public RectTransform? menuContainer;
    public Vector2 desiredMenuPosition;
    public Vector2 desiredMenuPositionOffset;
    public GameObject? UIRoot;
    public float offsetScreen = 1;
    public float SCREEN_WIDTH = 1440;
    public float SCREEN_HIGH = 2560;
    public int scrollOffset;

    protected override void Start()
    {
        menuBool = false;
        if (UIRoot?.rectTransform is { } root) SCREEN_WIDTH = root.rect.Width * offsetScreen;
        // A width of 1440 gives a panel of 1008; the cast drops any fraction.
        scrollOffset = (int)(SCREEN_WIDTH * 0.7f);
        if (menuContainer is not null) menuContainer.sizeDelta = new Vector2(scrollOffset, menuContainer.sizeDelta.Y);
        Debug.Log("ButtonContainer: side menu width " + scrollOffset);
    }

    protected override void Update()
    {
        if (menuContainer is null) return;
        var p = menuContainer.anchoredPosition;
        float target = menuBool ? 0 : -menuContainer.rect.Width;
        // Covers a fifth of the remaining way each frame, so the panel slows as it arrives:
        // opening from -1008 it goes to -806.4, then -645.12.
        menuContainer.anchoredPosition = new Vector2(p.X + (target - p.X) * 0.2f, p.Y);
    }

    public void Menu() => menuBool = !menuBool;

    public void SetColor(GameObject go, Color color)
    {
        if (go.GetComponent<MeshRenderer>()?.material is { } m) m.color = color;
    }
}
