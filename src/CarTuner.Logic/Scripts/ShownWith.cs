using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Shows its followers exactly while a panel is shown: the garage's buttons go with the garage
/// panel, while the cars they dress stay on the turntable for every panel of the menu.
/// </summary>
public sealed class ShownWith : GameComponent
{
    /// <summary>The panel followed (its own active flag).</summary>
    public ISceneObject? Panel;

    /// <summary>What is shown with the panel and hidden without it.</summary>
    public ISceneObject?[]? Followers;

    protected override void OnFrame()
    {
        var shown = SceneField.Filled(Panel, nameof(Panel)).IsActive;
        foreach (var follower in Followers ?? [])
        {
            if (follower is null || follower.IsActive == shown)
            {
                continue;
            }

            if (shown)
            {
                follower.Activate();
            }
            else
            {
                follower.Deactivate();
            }
        }
    }
}
