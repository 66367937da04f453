/*
 * Walks the RIFF chunks of a WAV held in memory and returns the first data chunk as 16-bit samples
 * in an AudioClip. Format values stay in locals, so the format chunk has to come before the sound
 * data. Unknown chunks are skipped, and unusable input ends in InvalidDataException.
 */
using System.Buffers.Binary;
using Kovra.Engine.Media;

namespace Kovra.Engine.Bundles;

/// <summary>Reads 8- and 16-bit PCM WAV files into engine sound clips.</summary>
internal static class WaveReader
{
    public static AudioClip Read(byte[] data, string name)
    {
        var s = data.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > s.Length) size = s.Length - body; // many writers leave a short final chunk
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"'{name}': the WAV format chunk is too short.");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                if (format != 1 && format != 0xFFFE) throw new InvalidDataException($"'{name}': only PCM WAV is supported (format {format}).");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Still all zero if no format chunk came first, so data ahead of its format is
                // rejected here too.
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16))
                    throw new InvalidDataException($"'{name}': the WAV needs 8- or 16-bit PCM, 1 to 8 channels (has {bits} bits, {channels} channels, {rate} Hz).");
                var pcm = s.Slice(body, size);
                short[] samples;
                if (bits == 16)
                {
                    // Counts samples across all channels, interleaved as stored; an odd last byte
                    // is dropped, so 5 bytes give 2 samples.
                    samples = new short[pcm.Length / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
                }
                else
                {
                    samples = new short[pcm.Length];
                    // 8-bit WAV is unsigned with silence at 128, so 0 becomes -32768, 128 becomes
                    // 0 and 255 becomes 32512.
                    for (int i = 0; i < samples.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
                }
                return new AudioClip(name, samples, channels, rate);
            }
            // RIFF pads odd chunks to an even length: a size of 5 moves on 6 bytes.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"'{name}': the WAV has no sound data.");
    }
}
