namespace Kovra.Engine.AR;

/// <summary>A simulated camera's desk, as the automation driver turns its pages.</summary>
public interface ISimulatedDesk
{
    /// <summary>Lays page <paramref name="number"/> (from 1) of the active books on the desk; 0 empties the desk.</summary>
    void ShowPage(int number);
}
