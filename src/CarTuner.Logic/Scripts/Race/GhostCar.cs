using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>
/// The ghost of the level's best run: a see-through car on this object that drives the best run
/// again beside the player, second by second of the race clock. A ghost is used only when its time
/// is the best time kept in the settings store (a ghost of another run is not the best run's).
/// The HUD's button turns it off and on (kept in the store under "GhostHidden").
/// </summary>
public sealed class GhostCar : GameComponent
{
    /// <summary>The settings key that hides the ghost (1) or shows it (0, the default).</summary>
    public const string HiddenKey = "GhostHidden";

    /// <summary>The level's scene name, whose ghost this is.</summary>
    public string Level = "";

    /// <summary>The see-through car, shown while a ghost drives.</summary>
    public ISceneObject? Body;

    /// <summary>The button's text: "Ghost: on", "Ghost: off", or "No ghost yet".</summary>
    public string ButtonText = "Ghost";

    /// <summary>The ghost's time as the HUD shows it ("Ghost 1:02.40"), or empty.</summary>
    public string GhostText = "";

    private RaceGhost? _ghost;

    protected override void OnStarted()
    {
        var race = Host.Race;
        var bestMs = Host.Settings.Read(RaceClock.BestKey(Level));
        _ghost = RaceClock.ReadBest(Host.Settings, Level) is not null && race.ReadGhost(Level) is { } ghost && ghost.TimeMs == bestMs ? ghost : null;
        GhostText = _ghost is null ? "" : $"Ghost {RaceClock.Format(_ghost.TimeMs / 1000f)}";
        Show();
    }

    protected override void OnFrame()
    {
        var race = Host.Race;
        if (_ghost is null || !race.Ghost || race.Level != Level)
        {
            race.GhostCar = null;
            return;
        }

        var (position, heading) = _ghost.At(race.State is RaceState.Countdown or RaceState.Ready ? 0 : race.Time);
        Owner.LocalPosition = position;
        Owner.SetLocalRotation(0, heading, 0);
        race.GhostCar = new Vector3(position.X, position.Z, heading);
    }

    /// <summary>Turns the ghost off when it is on and on when it is off (kept for the next runs).</summary>
    public void Toggle()
    {
        Host.Settings.Write(HiddenKey, Host.Settings.Read(HiddenKey) == 1 ? 0 : 1);
        Show();
    }

    private void Show()
    {
        var shown = _ghost is not null && Host.Settings.Read(HiddenKey) != 1;
        Host.Race.Ghost = shown;
        if (!shown)
        {
            Host.Race.GhostCar = null;
        }

        if (shown)
        {
            Body?.Activate();
            OnFrame();
        }
        else
        {
            Body?.Deactivate();
        }

        ButtonText = _ghost is null ? "No ghost yet" : shown ? "Ghost: on" : "Ghost: off";
    }
}
