using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>A place that ends the run (a hole, the water, the sand): says what happened when the race ends on it.</summary>
public sealed class Hazard : GameComponent
{
    /// <summary>What the player is told ("You drove into the roadworks hole.").</summary>
    public string What = "";

    protected override void OnContact(ICollider other)
    {
        var race = Host.Race;
        if (race.State is not (RaceState.Finished or RaceState.Paused) && What.Length > 0 && race.Outcome.Length == 0)
        {
            race.Outcome = What;
        }
    }
}
