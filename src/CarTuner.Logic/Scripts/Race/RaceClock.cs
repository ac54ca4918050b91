using System.Globalization;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>
/// The race of a level, on the player's car: the clock starts with the first throttle, runs on
/// the HUD, and stops at the finish, where the time is compared with the level's best and a
/// better one is kept in the settings store. A hazard ends the race as failed. The race is kept
/// by the engine (<see cref="IRace"/>) for the scenes after it.
/// </summary>
public sealed class RaceClock : GameComponent
{
    /// <summary>The level's scene name, loaded again by "Play again".</summary>
    public string Level = "";

    /// <summary>The level's title as the player knows it.</summary>
    public string Title = "";

    /// <summary>The clock as the HUD shows it ("0:41.25").</summary>
    public string TimeText = "0:00.00";

    /// <summary>The best time as the HUD shows it ("Best 0:39.80", or empty).</summary>
    public string BestText = "";

    /// <summary>What the HUD tells the player before the start (empty once the race runs).</summary>
    public string Prompt = "Press W or Up to start the clock";

    private float _startedAt;
    private readonly DrivingKeyMap _keys = new();

    /// <summary>The settings key of a level's best time, in milliseconds.</summary>
    public static string BestKey(string level) => $"BestTime_{level}";

    /// <summary>A level's best time in seconds from the store; null when none is kept, or the kept one is not a time a race can take.</summary>
    public static float? ReadBest(ISettings settings, string level)
    {
        var ms = settings.Read(BestKey(level));
        // Under a second or over an hour is no lap of these levels: a damaged or edited store.
        return ms is >= 1000 and <= 3_600_000 ? ms / 1000f : null;
    }

    /// <summary>A time as minutes, seconds and hundredths: "1:05.20".</summary>
    public static string Format(float seconds)
    {
        var hundredths = (int)float.Round(float.Max(seconds, 0) * 100);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    protected override void OnStarted()
    {
        var race = Host.Race;
        race.Level = Level;
        race.Title = Title;
        race.State = RaceState.Ready;
        race.Time = 0;
        race.NewBest = false;
        race.Outcome = "";
        race.Best = ReadBest(Host.Settings, Level);
        BestText = race.Best is { } best ? $"Best {Format(best)}" : "";
        Prompt = $"Press {Driving.BoundKeysText.KeysOf(Host.Settings, DrivingAction.Throttle)} to start the clock";
    }

    protected override void OnFrame()
    {
        var race = Host.Race;
        if (race.Level != Level)
        {
            return;
        }

        if (race.State == RaceState.Ready && Throttled(Host.Input, Host.Settings))
        {
            race.State = RaceState.Running;
            _startedAt = Host.Clock.Time;
            Prompt = "";
        }

        if (race.State == RaceState.Running)
        {
            race.Time = Host.Clock.Time - _startedAt;
            TimeText = Format(race.Time);
        }
    }

    protected override void OnContact(ICollider other)
    {
        var race = Host.Race;
        if (race.Level != Level || race.State is RaceState.Finished or RaceState.Failed)
        {
            return;
        }

        switch (other.Object.Name)
        {
            case "Finish":
                Finish(race);
                break;
            case "GameOver":
                race.State = RaceState.Failed;
                if (race.Outcome.Length == 0)
                {
                    race.Outcome = "The car left the road.";
                }

                break;
        }
    }

    private void Finish(IRace race)
    {
        if (race.State == RaceState.Running)
        {
            race.Time = Host.Clock.Time - _startedAt;
        }

        race.State = RaceState.Finished;
        TimeText = Format(race.Time);
        race.NewBest = race.Time >= 1 && KeepIfBest(Host.Settings, BestKey(Level), (int)float.Round(race.Time * 1000));
        // Another copy of the game may have kept a better time since this race started.
        race.Best = ReadBest(Host.Settings, Level);
        BestText = race.Best is { } kept ? $"Best {Format(kept)}" : "";
    }

    /// <summary>
    /// Keeps the time when it beats the stored one, deciding against the store as it is now; a
    /// stored value that is no time a race can take (see <see cref="ReadBest"/>) is replaced.
    /// Returns whether the time was kept.
    /// </summary>
    private static bool KeepIfBest(ISettings settings, string key, int ms)
    {
        if (settings.Read(key) is not (0 or (>= 1000 and <= 3_600_000)))
        {
            settings.Write(key, ms);
            return true;
        }

        return settings.WriteIfLower(key, ms);
    }

    private bool Throttled(IInput input, ISettings settings) =>
        _keys.Read(settings).IsHeld(input, DrivingAction.Throttle) || input.Axis("throttle") > 0.05f;
}
