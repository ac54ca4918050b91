using CarTuner.Desktop.Audio;

namespace CarTuner.Desktop.Tests.Audio;

/// <summary>A siren is heard from where it is: full up close, fading with the distance.</summary>
public sealed class PlacedSoundTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(10, 1)]
    [InlineData(20, 0.5f)]
    [InlineData(200, 0.05f)]
    public void A_placed_sound_keeps_this_share_of_its_volume_at_a_distance(float metres, float share)
    {
        Assert.Equal(share, GameAudio.Falloff(metres), 3);
    }
}
