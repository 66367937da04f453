namespace Kovra.Engine;

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame;
