using System.Globalization;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>The menu's sound buttons: louder, softer and mute, kept in the settings store; <see cref="Text"/> says where the sound stands.</summary>
public sealed class SoundVolume : GameComponent
{
    /// <summary>How much one press changes the volume, percent.</summary>
    public int Step = 10;

    /// <summary>"Sound 80%", or "Sound off (M)" while muted.</summary>
    public string Text = "";

    private ShownStamp _shown;

    public void Louder() => Set(SoundKeys.ReadVolume(Host.Settings) + Step);

    public void Softer() => Set(SoundKeys.ReadVolume(Host.Settings) - Step);

    public void ToggleMute() => Host.Settings.Write(SoundKeys.Muted, Host.Settings.Read(SoundKeys.Muted) == 1 ? 0 : 1);

    protected override void OnFrame()
    {
        var muted = Host.Settings.Read(SoundKeys.Muted) == 1;
        var volume = SoundKeys.ReadVolume(Host.Settings);
        if (_shown.Changed(muted ? -1 : volume))
        {
            Text = muted ? "Sound off (M)" : string.Create(CultureInfo.InvariantCulture, $"Sound {volume}%");
        }
    }

    // Louder or softer also unmutes: the player wants to hear the change.
    private void Set(int percent)
    {
        Host.Settings.Write(SoundKeys.Volume, Math.Clamp(percent, 10, 100));
        Host.Settings.Write(SoundKeys.Muted, 0);
    }
}
