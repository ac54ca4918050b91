/*
 * Plays sounds through a small test component and checks which voices the engine lists after each
 * frame. The constructor puts one Noisy on the object Car; a test sets its fields, and its OnFrame
 * turns them into Hold or Play calls during the next RunFrame. A changed field therefore shows
 * only once a frame has run. Time moves by frames of 1/60 s, so the length of a sound can be
 * counted in frames.
 */
using CarTuner.Engine.Boards;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Input;

/// <summary>The voices the game plays, kept in game time headless: held sounds, one-shots, the volume and the mute.</summary>
public sealed class SoundBoardTests : IDisposable
{
    /// <summary>Holds a sound every frame while <see cref="Holding"/>, and plays a one-shot when told.</summary>
    public sealed class Noisy : GameComponent
    {
        /// <summary>
        /// On from the start, so a test that expects a one-shot as the only voice has to switch it
        /// off first.
        /// </summary>
        public bool Holding = true;
        public string OneShot = "";
        public string HeldName = "engine";

        public int Pressed;

        public void Press() => Pressed++;

        protected override void OnFrame()
        {
            if (Holding)
            {
                Host.Sounds.Hold(HeldName, Owner, 0.5f, 1.3f);
            }

            if (OneShot.Length > 0)
            {
                // The volume of 2 is above the limit on purpose, so that the voice's volume of 1
                // shows the cap at work.
                Host.Sounds.Play(OneShot, Owner, 2f, 1);
                // Cleared after the call, or the sound would start anew each frame.
                OneShot = "";
            }
        }
    }

    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly Noisy _noisy;

    public SoundBoardTests() => _noisy = _engine.CreateScene("Room").CreateObject("Car").AddComponent<Noisy>();

    public void Dispose() => _engine.Dispose();

    private string[] Playing => [.. _engine.Sounds.Voices.Select(v => v.Name)];

    [Fact]
    public void A_held_sound_lasts_while_it_is_held_and_keeps_its_voice_from_frame_to_frame()
    {
        _engine.RunFrames(3);
        var voice = Assert.Single(_engine.Sounds.Voices);
        Assert.Equal(("engine", "Car", 0.5f, 1.3f), (voice.Name, voice.Source!.Path, voice.Volume, voice.Pitch));
        var serial = voice.Serial;
        _engine.RunFrame();
        // An equal serial means the same voice went on; a voice stopped and started again could
        // look the same in name and volume.
        Assert.Equal(serial, Assert.Single(_engine.Sounds.Voices).Serial);

        _noisy.Holding = false;
        _engine.RunFrame();
        Assert.Empty(_engine.Sounds.Voices);
    }

    [Theory]
    [InlineData("click", 0.09)]
    [InlineData("knock", 0.45)]
    [InlineData("finish", 2.2)]
    [InlineData("gameover", 1.8)]
    public void A_one_shot_plays_for_its_length_in_game_time_with_its_volume_kept_within_one(string name, double seconds)
    {
        _noisy.Holding = false;
        _noisy.OneShot = name;
        _engine.RunFrame();
        var voice = Assert.Single(_engine.Sounds.Voices);
        Assert.Equal((name, 1f), (voice.Name, voice.Volume));

        // For 'click', 0.09 × 60 = 5.4, so after the starting frame 4 more pass with the voice
        // still there. The 2 after them make 6 frames, or 0.1 s, which is past its length.
        var frames = (int)Math.Floor(seconds * 60) - 1;
        _engine.RunFrames(frames);
        Assert.Equal([name], Playing);
        _engine.RunFrames(2);
        Assert.Empty(Playing);
    }

    /// <summary>
    /// 'click' exists as a one-shot but is refused as a held sound: the two kinds are looked up
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("horn", "there is no held sound 'horn'")]
    [InlineData("click", "there is no held sound 'click'")]
    public void An_unknown_sound_faults_the_call_that_asked_for_it(string name, string message)
    {
        _noisy.HeldName = name;
        _engine.RunFrame();

        Assert.Empty(_engine.Sounds.Voices);
        Assert.Contains(message, Assert.Single(_engine.Faults.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void M_mutes_and_unmutes_once_per_press_and_the_volume_is_kept_in_the_settings_store()
    {
        var sounds = _engine.Sounds;
        Assert.Equal((0.8f, false), (sounds.Volume, sounds.Muted));

        _engine.Input.Hold("M");
        // The key stays down for five frames, yet the mute changes once; a switch on each frame
        // held would only look right for an odd count.
        _engine.RunFrames(5);
        Assert.True(sounds.Muted);
        Assert.Equal(1, _engine.Settings.Read(SoundBoard.MutedKey));
        _engine.Input.Release("M");
        _engine.RunFrame();
        _engine.Input.Hold("M");
        _engine.RunFrame();
        Assert.False(sounds.Muted);

        // Volumes are set in percent and kept between 0 and 1, so 250 becomes 1.
        sounds.SetVolume(250);
        Assert.Equal(1f, sounds.Volume);
        // Written to the store directly, past SetVolume, to show that Volume follows the stored
        // value: 35 gives 0.35.
        _engine.Settings.Write(SoundBoard.VolumeKey, 35);
        Assert.Equal(0.35f, sounds.Volume);
        // The voices are the same muted or not: the dump shows what plays, the mute only silences it.
        Assert.Equal(0.5f, Assert.Single(sounds.Voices).Volume);
    }

    [Fact]
    public void A_button_press_clicks()
    {
        _noisy.Holding = false;
        var button = _engine.OpenScenes[0].CreateObject("Button");
        var ui = button.SetUi(UiKind.Button);
        var type = ComponentTypeInfo.Of(typeof(Noisy));
        // Press acts on the focused element, so the button must be selected first.
        _engine.Focus.Select(ui);
        ui.OnClick = new BoundOperation(button, _noisy, type.FindOperation("Press")!, null, "");
        _engine.Focus.Press();
        _engine.RunFrame();

        Assert.Equal(["click"], Playing);
        Assert.Equal(1, _noisy.Pressed);
    }
}
