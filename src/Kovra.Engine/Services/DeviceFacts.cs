/*
 * Holds one set of hardware and system properties as plain data, with no logic and no range
 * checks, so whoever fills it in must keep to the value rules. Properties can be set only while an
 * instance is being built; one left out keeps its default, which reads as unknown. Being a record,
 * it compares by value, and a `with` expression gives a changed copy.
 */
namespace Kovra.Engine.Services;

/// <summary>
/// The device's properties as the bug report lists them. A value the machine cannot tell is null
/// and is written as an empty value; the battery level is a fraction from 0 to 1, or -1.
/// The machine's own name is never among them: on a desktop it is often a person's name.
/// </summary>
public sealed record DeviceFacts
{
    /// <summary>
    /// Not nullable, so -1 stands for unknown. Without this initializer an unset level would be 0,
    /// which reads as an empty battery; 0.5 is half charged.
    /// </summary>
    public float BatteryLevel { get; init; } = -1;
    public string? BatteryStatus { get; init; }
    public string? CopyTextureSupport { get; init; }
    public string? DeviceModel { get; init; }
    /// <summary>
    /// Must not be filled with the host name, since that can identify a person; null leaves it
    /// empty.
    /// </summary>
    public string? DeviceName { get; init; }
    public string? DeviceType { get; init; }
    /// <summary>
    /// Null means unknown, while 0 is kept as a reported number.
    /// </summary>
    public int? GraphicsDeviceId { get; init; }
    public string? GraphicsDeviceName { get; init; }
    public string? GraphicsDeviceType { get; init; }
    public string? GraphicsDeviceVendor { get; init; }
    public int? GraphicsDeviceVendorId { get; init; }
    public string? GraphicsDeviceVersion { get; init; }
    public int? GraphicsMemorySize { get; init; }
    /// <summary>
    /// Three states: true, false, and null for not known. Turning null into false would report a
    /// missing feature that nobody checked.
    /// </summary>
    public bool? GraphicsMultiThreaded { get; init; }
    public int? GraphicsShaderLevel { get; init; }
    public bool? GraphicsUvStartsAtTop { get; init; }
    public int? MaxCubemapSize { get; init; }
    public int? MaxTextureSize { get; init; }
    public string? NpotSupport { get; init; }
    public string? OperatingSystem { get; init; }
    public string? OperatingSystemFamily { get; init; }
    public int? ProcessorCount { get; init; }
    public int? ProcessorFrequency { get; init; }
    public string? ProcessorType { get; init; }
    public int? SupportedRenderTargetCount { get; init; }
    public bool? Supports2DArrayTextures { get; init; }
    public bool? Supports32BitsIndexBuffer { get; init; }
    public bool? Supports3DRenderTextures { get; init; }
    public bool? Supports3DTextures { get; init; }
    public bool? SupportsAccelerometer { get; init; }
    public bool? SupportsAsyncCompute { get; init; }
    public bool? SupportsAsyncGpuReadback { get; init; }
    public bool? SupportsAudio { get; init; }
    public bool? SupportsComputeShaders { get; init; }
    public bool? SupportsCubemapArrayTextures { get; init; }
    public bool? SupportsGpuFence { get; init; }
    public bool? SupportsGyroscope { get; init; }
    public bool? SupportsHardwareQuadTopology { get; init; }
    public bool? SupportsImageEffects { get; init; }
    public bool? SupportsInstancing { get; init; }
    public bool? SupportsLocationService { get; init; }
    public bool? SupportsMotionVectors { get; init; }
    /// <summary>
    /// A number, unlike the yes-or-no flags beside it, so 0 is an answer and null is none.
    /// </summary>
    public int? SupportsMultisampledTextures { get; init; }
    public bool? SupportsRawShadowDepthSampling { get; init; }
    public bool? SupportsRenderToCubemap { get; init; }
    public bool? SupportsShadows { get; init; }
    public bool? SupportsSparseTextures { get; init; }
    /// <summary>
    /// Also a number, so it cannot be tested as a flag.
    /// </summary>
    public int? SupportsTextureWrapMirrorOnce { get; init; }
    public bool? SupportsVibration { get; init; }
    public int? SystemMemorySize { get; init; }
    public bool? UsesReversedZBuffer { get; init; }
}
