using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Loads the scene "GameOver" when this object touches the object named exactly "GameOver".</summary>
public sealed class GameOver : GameComponent
{
    private const string Target = "GameOver";

    protected override void OnContact(ICollider other)
    {
        if (string.Equals(other.Object.Name, Target, StringComparison.Ordinal))
        {
            Host.Scenes.Load(Target);
        }
    }
}
