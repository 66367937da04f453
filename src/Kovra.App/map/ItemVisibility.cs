namespace Kovra.App.Map;

/// <summary>How much of a card or a row is on screen, by its four corners.</summary>
public enum ItemVisibility
{
    /// <summary>No corner on screen.</summary>
    HIDDEN = 0,
    /// <summary>One to three corners on screen.</summary>
    PRTLY = 1,
    /// <summary>All four corners on screen.</summary>
    FULL = 2,
}
