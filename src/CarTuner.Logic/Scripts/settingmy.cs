using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

#pragma warning disable CS8981 // Scenes name this component in lower case.

/// <summary>A settings panel's quality control: hands the chosen level to the engine.</summary>
public sealed class settingmy : GameComponent
{
    /// <summary>Sets the engine's quality level, costly settings included; the number goes over unchecked.</summary>
    public void SetQuality(int qualiyIndex) => Host.Quality.SetLevel(qualiyIndex, true);
}
