/*
 * Checks the generated sounds against the names the sound board plays, then the WAV encoding of
 * samples. Every held and one-shot name becomes one theory case, whose samples are measured for
 * level and length. The other two tests pin repeatability, the null result for an unknown name,
 * and the header and sample bytes of a small file.
 */
using System.Buffers.Binary;
using CarTuner.Desktop.Audio;
using CarTuner.Engine.Boards;

namespace CarTuner.Desktop.Tests.Audio;

/// <summary>The sounds the game makes in code, and the WAV bytes raylib reads them from.</summary>
public sealed class SoundSynthTests
{
    public static TheoryData<string> Sounds() => [.. SoundBoard.HeldSounds, .. SoundBoard.OneShots.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_the_board_plays_is_made_audible_and_within_full_scale(string name)
    {
        var samples = SoundSynth.Make(name);

        Assert.NotNull(samples);
        Assert.All(samples, v => Assert.True(float.IsFinite(v) && v is >= -1 and <= 1, $"{name}: sample {v}"));
        var peak = samples.Max(float.Abs);
        // The lower bound rejects a silent or nearly silent sound, which the range check above
        // would let through.
        Assert.InRange(peak, 0.2f, 1);
        var seconds = samples.Length / (float)SoundSynth.SampleRate;
        // A name that is not among the one-shots finds no entry with a positive length, so it
        // falls through to the checks for a held sound.
        if (SoundBoard.OneShots.FirstOrDefault(s => s.Name == name) is { Seconds: > 0 } shot)
        {
            Assert.Equal(shot.Seconds, seconds, 0.01f);
        }
        else
        {
            // A held sound loops: one second, ending where it began, so the loop does not click.
            Assert.Equal(1, seconds, 0.001f);
            Assert.InRange(float.Abs(samples[^1] - samples[0]), 0, 0.25f);
        }
    }

    [Fact]
    public void The_same_sound_is_made_every_time_and_an_unknown_one_is_none()
    {
        Assert.Equal(SoundSynth.Make("tyres"), SoundSynth.Make("tyres"));
        Assert.Null(SoundSynth.Make("horn"));
    }

    [Fact]
    public void A_wave_file_is_16_bit_mono_pcm_with_the_samples_clamped()
    {
        // Five samples of two bytes each make 10 data bytes after a 44-byte header: 54 bytes in
        // all, so the RIFF size field holds 46.
        var bytes = WaveFile.Pcm16([0, 1, -1, 2, float.NaN], 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal((1, 1, 22050, 16), (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34))));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var samples = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i)))).ToArray();
        // Full scale is 32767 on both sides, so -1 becomes -32767 and not short.MinValue; 2 is
        // clamped to 32767 and NaN is written as 0.
        Assert.Equal([0, short.MaxValue, -short.MaxValue, short.MaxValue, 0], samples);
    }
}
