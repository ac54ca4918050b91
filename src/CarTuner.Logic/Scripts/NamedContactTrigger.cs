using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Ends a run: when this object touches the object whose name is exactly <paramref name="name"/>
/// (ordinal, case-sensitive), loads the scene of that name. Every such contact asks again.
/// </summary>
public abstract class NamedContactTrigger(string name) : GameComponent
{
    protected override void OnContact(ICollider other)
    {
        if (string.Equals(other.Object.Name, name, StringComparison.Ordinal))
        {
            Host.Scenes.Load(name);
        }
    }
}
