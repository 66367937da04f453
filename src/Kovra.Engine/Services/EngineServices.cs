/*
 * Gathers the clock, storage, logging, audio, video and other host services in one object of
 * init-only properties, so the choice of services is fixed once its initializer has run. Only the
 * data path must be given; the rest fall back to system-backed, recording or empty defaults, or
 * stay null. Each new object gets its own default services.
 */
using Microsoft.Extensions.Configuration;

namespace Kovra.Engine.Services;

/// <summary>The outside world of one engine world; the host sets them when it starts.</summary>
public sealed class EngineServices
{
    public required string DataPath { get; init; }
    public IClock Clock { get; init; } = new SystemClock();
    public IRandomSource Random { get; init; } = new SystemRandom();
    public ILogSink LogSink { get; init; } = new ConsoleLogSink();
    /// <summary>
    /// Null unless the host sets it, so a reader must check before use.
    /// </summary>
    public IPrefs? Prefs { get; init; }
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();
    public IPlatformServices Platform { get; init; } = new RecordingPlatformServices();

    /// <summary>The device's facts for bug reports; none: every value is unknown.</summary>
    public IDeviceInfo? DeviceInfo { get; init; }
    public IAudioOutput Audio { get; init; } = new RecordingAudioOutput();
    public Rendering.IVideoBackend Video { get; init; } = new Rendering.NoVideoBackend();
    public IGallery Gallery { get; init; } = new NoGallery();
    public IShareSheet Share { get; init; } = new NoShareSheet();
    public HttpSettings Http { get; init; } = new();
    public HttpClient? HttpClient { get; init; }
    public IConfiguration Settings { get; init; } = new ConfigurationBuilder().Build();
    public string AppVersion { get; init; } = "1.0.0";
}
