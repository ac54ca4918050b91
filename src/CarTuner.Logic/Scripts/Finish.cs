namespace CarTuner.Logic.Scripts;

/// <summary>Loads the scene "Finish" when this object touches the object named exactly "Finish".</summary>
public sealed class Finish() : NamedContactTrigger("Finish");
