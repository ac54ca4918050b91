using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Says in the garage what is on show and not kept ("Not kept: the car and 2 parts (*)"), so the
/// player knows what leaving for the menu puts back and what leaving to drive keeps.
/// </summary>
public sealed class NotKeptNote : GameComponent
{
    /// <summary>The object carrying the garage's <see cref="SelectPlayer"/>.</summary>
    public ISceneObject? Selector;

    /// <summary>The note as shown now; empty when everything on show is kept.</summary>
    public string Text = "";

    protected override void OnFrame()
    {
        var selector = SceneField.Filled(Selector, nameof(Selector)).FindComponent<SelectPlayer>();
        if (selector is null)
        {
            Text = "";
            return;
        }

        var car = selector.BikeNumber != Host.Settings.Read(nameof(SelectPlayer.BikeNumber));
        var parts = selector.ShownCustomizer()?.PartsNotKept() ?? 0;
        Text = (car, parts) switch
        {
            (false, 0) => "",
            (true, 0) => "Not kept: the car",
            (false, _) => $"Not kept: {Parts(parts)} (*)",
            _ => $"Not kept: the car and {Parts(parts)} (*)",
        };
    }

    private static string Parts(int count) => count == 1 ? "1 part" : $"{count} parts";
}
