namespace CarTuner.Engine.Runtime;

/// <summary>A message for the player, not only for the log: a scene that could not be loaded. The window shows it for <see cref="ShownSeconds"/>.</summary>
public sealed record PlayerNotice(string Text, double Time)
{
    /// <summary>How long the window shows a notice, in seconds of game time.</summary>
    public const double ShownSeconds = 6;
}
