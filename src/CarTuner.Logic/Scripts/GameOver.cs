namespace CarTuner.Logic.Scripts;

/// <summary>Loads the scene "GameOver" when this object touches the object named exactly "GameOver".</summary>
public sealed class GameOver() : NamedContactTrigger("GameOver");
