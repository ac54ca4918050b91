namespace CarTuner.Logic.Platform;

/// <summary>Where the player's sound choices are kept in the settings store.</summary>
public static class SoundKeys
{
    /// <summary>The volume in percent, 1..100; never set (0) reads as <see cref="DefaultVolume"/>.</summary>
    public const string Volume = "SoundVolume";

    /// <summary>1 while the sound is muted (M).</summary>
    public const string Muted = "SoundMuted";

    public const int DefaultVolume = 80;

    /// <summary>The volume kept, 1..100.</summary>
    public static int ReadVolume(ISettings settings)
    {
        var stored = settings.Read(Volume);
        return stored <= 0 ? DefaultVolume : Math.Min(stored, 100);
    }
}
