/*
 * Builds 16-bit WAV data in memory with WavFile.Build and lets Raylib parse it, so the header is
 * judged by an independent reader; a second test covers the arguments Build must reject.
 */
using Kovra.Engine.Media;
using Raylib_cs;

namespace Kovra.Engine.Desktop.Tests;

/// <summary>Raylib is not safe to call from two threads at once, so these share the window tests' collection.</summary>
[Collection(WindowCollection.Name)]
public sealed class WavFileTests
{
    [Theory]
    [InlineData(1, 44100, 1764)]
    [InlineData(2, 22050, 1000)]
    public void RaylibReadsTheBuiltWaveBack(int channels, int frequency, int samples)
    {
        // A repeating ramp within -15000..14999, so samples take both signs and fit a short.
        var pcm = Enumerable.Range(0, samples).Select(i => (short)(i * 37 % 30000 - 15000)).ToArray();
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Build(pcm, channels, frequency));
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)channels, wave.Channels);
            Assert.Equal((uint)frequency, wave.SampleRate);
            Assert.Equal(16u, wave.SampleSize);
            // Raylib counts samples per channel: 1000 interleaved stereo values give 500.
            Assert.Equal((uint)(samples / channels), wave.SampleCount);
        }
        finally
        {
            // The wave lives in native memory, so it is released even when an assertion throws.
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void ASoundWithoutChannelsOrRateIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Build([1, 2], 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Build([1, 2], 1, 0));
    }
}
