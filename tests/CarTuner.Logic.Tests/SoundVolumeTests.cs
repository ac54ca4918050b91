/*
 * Exercises a SoundVolume component inside a real engine and checks that its button methods, the
 * settings store, the engine's sound state and the caption agree. The constructor builds a new
 * engine and component for each case, as xUnit creates one instance per case, so no volume or mute
 * carries over.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The menu's sound buttons on the real engine: the volume and the mute, kept in the settings store, as the sound board reads them.</summary>
public sealed class SoundVolumeTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly SoundVolume _sound;

    public SoundVolumeTests() => _sound = _engine.CreateScene("Menu").CreateObject("Sound").AddComponent<SoundVolume>();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A step is 10 and the result stays within 10 to 100: 30 made softer three times gives 20, 10,
    /// 10. A stored 500 counts as 100, so one step down is 90; 0 and -7 count as 80, giving 90
    /// louder and 70 softer.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Louder" }, 90, "Sound 90%")]
    [InlineData(0, new[] { "Louder", "Louder", "Louder" }, 100, "Sound 100%")]
    [InlineData(30, new[] { "Softer", "Softer", "Softer" }, 10, "Sound 10%")]
    [InlineData(500, new[] { "Softer" }, 90, "Sound 90%")]
    [InlineData(-7, new[] { "Softer" }, 70, "Sound 70%")]
    public void Louder_and_softer_step_the_kept_volume_within_its_range(int stored, string[] presses, int volume, string text)
    {
        _engine.Settings.Write("SoundVolume", stored);
        foreach (var press in presses)
        {
            typeof(SoundVolume).GetMethod(press)!.Invoke(_sound, null);
        }

        _engine.RunFrame();
        Assert.Equal(volume, _engine.Settings.Read("SoundVolume"));
        Assert.Equal(volume / 100f, _engine.Sounds.Volume);
        Assert.Equal(text, _sound.Text);
    }

    [Fact]
    public void Mute_silences_and_a_change_of_volume_unmutes()
    {
        _sound.ToggleMute();
        _engine.RunFrame();
        Assert.True(_engine.Sounds.Muted);
        Assert.Equal("Sound off (M)", _sound.Text);

        // Nothing was stored, so the step starts from 80 and lands on 70: muting did not change
        // the level.
        _sound.Softer();
        _engine.RunFrame();
        Assert.False(_engine.Sounds.Muted);
        Assert.Equal("Sound 70%", _sound.Text);
    }
}
