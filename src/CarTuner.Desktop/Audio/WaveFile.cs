/*
 * Builds a complete WAV file in memory: a 44-byte header, then each sample as a little-endian
 * 16-bit integer.
 */
using System.Buffers.Binary;

namespace CarTuner.Desktop.Audio;

/// <summary>Mono samples as the bytes of a 16-bit PCM WAV file, the form raylib's audio reads from memory.</summary>
internal static class WaveFile
{
    public static byte[] Pcm16(float[] samples, int sampleRate)
    {
        const int Header = 44;
        var data = samples.Length * 2;
        var bytes = new byte[Header + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes of the file: 100 samples make 200 data bytes
        // and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Header - 8 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // NaN and infinities become silence, and clamping keeps the product within a short: 1
            // gives 32767, -1 gives -32767, and 0.5 is cut to 16383.
            var v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1, 1) : 0;
            BinaryPrimitives.WriteInt16LittleEndian(span[(Header + (i * 2))..], (short)(v * short.MaxValue));
        }

        return bytes;
    }
}
