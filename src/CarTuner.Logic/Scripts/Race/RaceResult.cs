using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>
/// What the scenes after a race show of it: the time, the level, the best time and whether it is
/// new, or what ended the run; and "Play again", which loads the level just driven.
/// </summary>
public sealed class RaceResult : GameComponent
{
    /// <summary>The big line: "Finish!", "New best!", "Game over".</summary>
    public string Headline = "";

    /// <summary>"Time 0:41.25", or empty when there is no time to show.</summary>
    public string TimeText = "";

    /// <summary>"Level 1   City at dusk".</summary>
    public string LevelText = "";

    /// <summary>"Best 0:39.80", "New best 0:39.80" or "No best time yet".</summary>
    public string BestText = "";

    /// <summary>What happened, in words.</summary>
    public string Outcome = "";

    /// <summary>The panel of the splits, hidden when the run passed no checkpoint.</summary>
    public ISceneObject? SplitsPanel;

    /// <summary>"Splits" over the list of the run's checkpoint times, or empty when it passed none.</summary>
    public string SplitsTitle = "";

    /// <summary>The run's time at each checkpoint, three to a line: "1  0:12.10    2  0:25.40    3  0:38.02".</summary>
    public string Splits1 = "";

    public string Splits2 = "";

    public string Splits3 = "";

    public string Splits4 = "";

    /// <summary>The sting played as the scene opens: "finish" or "gameover" (empty for none).</summary>
    public string Sting = "";

    protected override void OnStarted()
    {
        var race = Host.Race;
        LevelText = race.Title;
        BestText = race.Best is not { } best ? "No best time yet" : race.NewBest ? $"New best {RaceClock.Format(best)}" : $"Best {RaceClock.Format(best)}";
        switch (race.State)
        {
            case RaceState.Finished:
                Headline = race.NewBest ? "New best!" : "Finish!";
                TimeText = $"Time {RaceClock.Format(race.Time)}";
                Outcome = race.NewBest ? "Your best time on this level so far" : "Try again to beat your best";
                break;
            case RaceState.Failed:
                Headline = "Game over";
                TimeText = race.Time > 0 ? $"After {RaceClock.Format(race.Time)}" : "";
                Outcome = race.Outcome.Length > 0 ? race.Outcome : "The run ended.";
                break;
            default:
                Headline = Sting == "gameover" ? "Game over" : "Finish!";
                break;
        }

        ListSplits(race.Splits);
        if (Sting.Length > 0)
        {
            Host.Sounds.Play(Sting, Owner, 0.9f);
        }
    }

    private void ListSplits(List<float> splits)
    {
        SplitsTitle = splits.Count > 0 ? (splits.Count == 1 ? "Split at the checkpoint" : $"Splits at the {splits.Count} checkpoints") : "";
        var lines = new string[4];
        for (var line = 0; line < lines.Length; line++)
        {
            var parts = new List<string>();
            // The last line takes whatever is left, so that no split goes unlisted.
            var end = line == lines.Length - 1 ? splits.Count : Math.Min(splits.Count, (line + 1) * 3);
            for (var i = line * 3; i < end; i++)
            {
                parts.Add($"{i + 1}  {RaceClock.Format(splits[i])}");
            }

            lines[line] = string.Join("    ", parts);
        }

        (Splits1, Splits2, Splits3, Splits4) = (lines[0], lines[1], lines[2], lines[3]);
        if (splits.Count == 0)
        {
            SplitsPanel?.Deactivate();
        }
    }

    /// <summary>Loads the level just driven again; the menu when none was driven.</summary>
    public void PlayAgain() => Host.Scenes.Load(Host.Race.Level is { Length: > 0 } level ? level : "Menu");
}
