namespace Kovra.Engine.Services;

/// <summary>What the machine can tell about itself, for the bug report's device information block.</summary>
public interface IDeviceInfo
{
    /// <summary>Reads the facts now; call it on the main thread (the graphics strings need the window's context).</summary>
    DeviceFacts Read();
}
