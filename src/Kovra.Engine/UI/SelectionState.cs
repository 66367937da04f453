/*
 * Lists the states Selectable.CurrentState picks from; declaration order is not precedence.
 */
namespace Kovra.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
