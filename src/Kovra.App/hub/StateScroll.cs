namespace Kovra.App.Hub;

/// <summary>Which way the pager is being dragged.</summary>
public enum StateScroll
{
    Back = -1,
    None = 0,
    Move = 1,
}
