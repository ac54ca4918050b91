using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Loads the scene "Finish" when this object touches the object named exactly "Finish".</summary>
public sealed class Finish : GameComponent
{
    private const string Target = "Finish";

    protected override void OnContact(ICollider other)
    {
        if (string.Equals(other.Object.Name, Target, StringComparison.Ordinal))
        {
            Host.Scenes.Load(Target);
        }
    }
}
