namespace Kovra.Engine.UI;

/// <summary>A graphic met on a walk of a canvas, with the product of its canvas groups' alpha and whether they let rays stop at it.</summary>
internal readonly record struct UiElement(Graphic Graphic, float GroupAlpha, bool BlocksRaycasts);
