using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Marks the graphics level in force under its button: <see cref="Mark"/> is <see cref="Current"/> while <see cref="Level"/> is the level set.</summary>
public sealed class QualityMark : GameComponent
{
    /// <summary>The level (a position in the quality list) this mark stands for.</summary>
    public int Level;

    /// <summary>What the mark says while its level is in force.</summary>
    public string Current = "in use";

    /// <summary>The mark as shown now: <see cref="Current"/> or empty.</summary>
    public string Mark = "";

    protected override void OnFrame() => Mark = Host.Quality.Level == Level ? Current : "";
}
