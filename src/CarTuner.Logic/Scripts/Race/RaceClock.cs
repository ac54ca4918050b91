using System.Globalization;
using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>
/// The race of a level, on the player's car: a 3-2-1 countdown holds the car on the line, then the
/// clock runs on the HUD through the checkpoints (numbered over the whole run, laps included) to
/// the finish, where the time is compared with the level's best and a better one is kept in the
/// settings store together with its splits and its ghost. A hazard ends the race as failed. The
/// race is kept by the engine (<see cref="IRace"/>) for the scenes after it.
/// </summary>
public sealed class RaceClock : GameComponent
{
    /// <summary>Seconds between two samples of the car's run (its ghost).</summary>
    public const float GhostStep = 0.05f;

    /// <summary>The level's scene name, loaded again by "Play again".</summary>
    public string Level = "";

    /// <summary>The level's title as the player knows it.</summary>
    public string Title = "";

    /// <summary>The checkpoints of one lap in order (trigger objects); on a circuit the last is the line the laps start from.</summary>
    public ISceneObject?[]? Checkpoints;

    /// <summary>Laps to drive; more than one makes the course a circuit.</summary>
    public int Laps = 1;

    /// <summary>The finish (the trigger object named "Finish"): on a circuit it is shown only once the final lap is under way.</summary>
    public ISceneObject? FinishLine;

    /// <summary>Points along the course's centre line, in order: the map's outline and what is on the road.</summary>
    public ISceneObject?[]? Outline;

    /// <summary>Half the road's width, metres: a car further than this from the centre line runs on the ground beside it (0: never).</summary>
    public float RoadHalfWidth;

    /// <summary>Share of its speed the car loses per second off the road (sand, grass).</summary>
    public float OffRoadDrag = 0.6f;

    /// <summary>Seconds of the countdown.</summary>
    public float CountdownSeconds = 3;

    /// <summary>The HUD's panel of the split, shown for a while at each checkpoint.</summary>
    public ISceneObject? SplitPanel;

    /// <summary>How long a split stays on the HUD, seconds.</summary>
    public float SplitSeconds = 6;

    /// <summary>The clock as the HUD shows it ("0:41.25"), written again in place as it runs: a hundredth of a second makes no string.</summary>
    public readonly TextBuffer TimeText = new("0:00.00");

    /// <summary>The best time as the HUD shows it ("Best 0:39.80", or empty).</summary>
    public string BestText = "";

    /// <summary>What the HUD tells the player before the start (empty once the race runs).</summary>
    public string Prompt = "Get ready: the clock starts at GO";

    /// <summary>The countdown's big figure: "3", "2", "1", "GO!", then empty.</summary>
    public string CountdownText = "";

    /// <summary>"Lap 2/3".</summary>
    public string LapText = "";

    /// <summary>"Checkpoint 3/12", counted over the run.</summary>
    public string CheckpointText = "";

    /// <summary>The time at the last checkpoint, for a few seconds after it ("CP 3  0:25.40").</summary>
    public string SplitText = "";

    /// <summary>How far ahead of the best run at that checkpoint ("-0.52"), or empty.</summary>
    public string AheadText = "";

    /// <summary>How far behind the best run at that checkpoint ("+0.31"), or empty.</summary>
    public string BehindText = "";

    /// <summary>"—" at a checkpoint while there is no best run to compare with, or empty.</summary>
    public string NoBestText = "";

    /// <summary>What the ground does off the road, shown while the car is on it ("Sand slows you down").</summary>
    public string SurfaceText = "";

    /// <summary>Said on the HUD while the car runs off the road.</summary>
    public string OffRoadWarning = "Off the road: the sand slows you down";

    private float _goAt;
    private float _startedAt;
    private float _splitShownAt = float.MinValue;
    private float _goShownUntil;
    private readonly List<float> _samples = [];
    private readonly List<Vector2> _line = [];
    private float _nextSample;

    /// <summary>The settings key of a level's best time, in milliseconds.</summary>
    public static string BestKey(string level) => $"BestTime_{level}";

    /// <summary>The settings key of how many splits the level's best run kept.</summary>
    public static string SplitCountKey(string level) => $"BestSplits_{level}";

    /// <summary>
    /// What <see cref="SplitCountKey"/> holds for the best of a course without checkpoints. A best
    /// with no count at all was kept on an earlier course of the level and is not this one's.
    /// </summary>
    public const int NoCheckpoints = -1;

    /// <summary>The settings key of the best run's time at a checkpoint (from 1), in milliseconds.</summary>
    public static string SplitKey(string level, int checkpoint) => string.Create(CultureInfo.InvariantCulture, $"BestSplit_{level}_{checkpoint}");

    /// <summary>
    /// A level's best time in seconds from the store; null when none is kept, when the kept one is
    /// not a time a race can take, or when it was kept without its splits (a course before checkpoints).
    /// </summary>
    public static float? ReadBest(ISettings settings, string level) => ReadBest(settings, BestKey(level), SplitCountKey(level));

    /// <summary><see cref="ReadBest(ISettings, string)"/> by the level's keys, made once by a caller that reads them every frame.</summary>
    public static float? ReadBest(ISettings settings, string bestKey, string splitCountKey)
    {
        var ms = settings.Read(bestKey);
        // Under a second or over an hour is no lap of these levels: a damaged or edited store.
        return ms is >= 1000 and <= 3_600_000 && settings.Read(splitCountKey) is NoCheckpoints or (> 0 and <= 1000) ? ms / 1000f : null;
    }

    /// <summary>The best run's splits in seconds: empty unless there are as many as the course has, each later than the one before and within the best time.</summary>
    public static List<float> ReadBestSplits(ISettings settings, string level, int count)
    {
        var splits = new List<float>();
        if (ReadBest(settings, level) is not { } best || settings.Read(SplitCountKey(level)) != (count == 0 ? NoCheckpoints : count))
        {
            return splits;
        }

        var last = 0;
        for (var i = 1; i <= count; i++)
        {
            var ms = settings.Read(SplitKey(level, i));
            if (ms <= last || ms > best * 1000)
            {
                return [];
            }

            splits.Add(ms / 1000f);
            last = ms;
        }

        return splits;
    }

    /// <summary>A time as minutes, seconds and hundredths: "1:05.20".</summary>
    public static string Format(float seconds)
    {
        Span<char> text = stackalloc char[TimeChars];
        return new string(text[..Format(seconds, text)]);
    }

    /// <summary>The most characters <see cref="Format(float, Span{char})"/> writes.</summary>
    public const int TimeChars = 32;

    /// <summary>Writes the time as <see cref="Format(float)"/> gives it into <paramref name="text"/> (at least <see cref="TimeChars"/> long); returns how many characters it took.</summary>
    public static int Format(float seconds, Span<char> text)
    {
        var hundredths = (int)float.Round(float.Max(seconds, 0) * 100);
        var invariant = CultureInfo.InvariantCulture;
        (hundredths / 6000).TryFormat(text, out var n, default, invariant);
        text[n++] = ':';
        (hundredths / 100 % 60).TryFormat(text[n..], out var seconds2, "00", invariant);
        n += seconds2;
        text[n++] = '.';
        (hundredths % 100).TryFormat(text[n..], out var parts, "00", invariant);
        return n + parts;
    }

    /// <summary>Shows the time on the clock's text, in place.</summary>
    private void ShowTime(float seconds)
    {
        Span<char> text = stackalloc char[TimeChars];
        TimeText.Set(text[..Format(seconds, text)]);
    }

    /// <summary>A difference of times with its sign: "-0.52", "+1:02.30".</summary>
    public static string FormatGap(float seconds)
    {
        var sign = seconds < 0 ? "-" : "+";
        var gap = float.Abs(seconds);
        return gap < 60 ? string.Create(CultureInfo.InvariantCulture, $"{sign}{gap:0.00}") : sign + Format(gap);
    }

    /// <summary>Checkpoints over the whole run: every lap's, but the final lap ends at the finish, not at its line.</summary>
    public int CheckpointCount => Checkpoints is { Length: > 0 } gates ? (gates.Length * Math.Max(Laps, 1)) - (Laps > 1 ? 1 : 0) : 0;

    protected override void OnStarted()
    {
        var race = Host.Race;
        race.Level = Level;
        race.Title = Title;
        race.State = RaceState.Countdown;
        race.Time = 0;
        race.NewBest = false;
        race.Outcome = "";
        race.Laps = Math.Max(Laps, 1);
        race.Lap = 1;
        race.Checkpoint = 0;
        race.Splits.Clear();
        race.BestSplits.Clear();
        race.Best = ReadBest(Host.Settings, Level);
        race.BestSplits.AddRange(ReadBestSplits(Host.Settings, Level, CheckpointCount));
        race.HoldCar = true;
        race.SurfaceDrag = 0;
        race.GhostCar = null;
        race.Ghost = false;
        // The run's record is sized ahead for the course (half as long again as the best, at least
        // three minutes), so recording makes nothing in play; a longer run doubles it, rarely.
        _samples.EnsureCapacity(SamplesFor(race.Best is { } known ? float.Max(known * 1.5f, RecordAhead) : RecordAhead));
        BestText = race.Best is { } best ? $"Best {Format(best)}" : "";
        // The clock starts at GO: the prompt names the key that drives, as bound.
        Prompt = $"Get ready: {Driving.BoundKeysText.KeysOf(Host.Settings, DrivingAction.Throttle)} at GO";
        _goAt = Host.Clock.Time + CountdownSeconds;
        CountdownText = CountdownSeconds > 0 ? "3" : "";
        UpdateLap(race);

        race.Outline.Clear();
        _line.Clear();
        foreach (var point in Outline ?? [])
        {
            if (point is not null)
            {
                var p = point.WorldPosition;
                _line.Add(new Vector2(p.X, p.Z));
            }
        }

        race.Outline.AddRange(_line);
        race.OutlineCloses = race.Laps > 1;
        if (race.Laps > 1)
        {
            FinishLine?.Deactivate();
        }

        Track(race);
    }

    protected override void OnFrame()
    {
        var race = Host.Race;
        if (race.Level != Level)
        {
            return;
        }

        var now = Host.Clock.Time;
        if (race.State == RaceState.Countdown)
        {
            var left = _goAt - now;
            CountdownText = left > 2 ? "3" : left > 1 ? "2" : "1";
            if (left <= 0)
            {
                race.State = RaceState.Running;
                race.HoldCar = false;
                _startedAt = now;
                _goShownUntil = now + 1;
                CountdownText = "GO!";
                Prompt = "";
            }
        }
        else if (CountdownText.Length > 0 && race.State != RaceState.Paused && now >= _goShownUntil)
        {
            CountdownText = "";
        }

        if (race.State == RaceState.Running)
        {
            race.Time = now - _startedAt;
            ShowTime(race.Time);
            Record(race.Time);
        }

        if (SplitText.Length > 0 && now - _splitShownAt > SplitSeconds)
        {
            SplitText = AheadText = BehindText = NoBestText = "";
            SplitPanel?.Deactivate();
        }

        Track(race);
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
                return;
            case "GameOver":
                race.State = RaceState.Failed;
                race.Ghost = false;
                race.HoldCar = false;
                race.SurfaceDrag = 0;
                if (race.Outcome.Length == 0)
                {
                    race.Outcome = "The car left the road.";
                }

                return;
        }

        if (race.State == RaceState.Running && NextGate() is { } gate && ReferenceEquals(gate, other.Object))
        {
            Pass(race);
        }
    }

    /// <summary>The checkpoint to pass next, or null when the finish is all that is left.</summary>
    private ISceneObject? NextGate() =>
        Checkpoints is { Length: > 0 } gates && Host.Race.Checkpoint < CheckpointCount ? gates[Host.Race.Checkpoint % gates.Length] : null;

    private void Pass(IRace race)
    {
        var time = Host.Clock.Time - _startedAt;
        race.Splits.Add(time);
        race.Checkpoint++;
        var n = race.Checkpoint;
        SplitText = $"CP {n}  {Format(time)}";
        AheadText = BehindText = NoBestText = "";
        if (n <= race.BestSplits.Count)
        {
            var gap = time - race.BestSplits[n - 1];
            if (gap <= 0)
            {
                AheadText = FormatGap(gap);
            }
            else
            {
                BehindText = FormatGap(gap);
            }
        }
        else
        {
            NoBestText = "\u2014";
        }

        _splitShownAt = Host.Clock.Time;
        SplitPanel?.Activate();
        UpdateLap(race);
        // The finish of a circuit shows once the final lap is under way, clear of the line the car has just crossed.
        if (race.Laps > 1 && n == ((race.Lap - 1) * Checkpoints!.Length) + 1 && race.Lap == race.Laps)
        {
            FinishLine?.Activate();
        }
    }

    private void UpdateLap(IRace race)
    {
        var perLap = Checkpoints is { Length: > 0 } gates ? gates.Length : 1;
        race.Lap = race.Laps > 1 ? Math.Min((race.Checkpoint / perLap) + 1, race.Laps) : 1;
        LapText = $"Lap {race.Lap}/{race.Laps}";
        CheckpointText = CheckpointCount > 0 ? $"Checkpoint {race.Checkpoint}/{CheckpointCount}" : "";
    }

    // Where the car is for the map, the next checkpoint, and the ground under the car.
    private void Track(IRace race)
    {
        var at = Owner.WorldPosition;
        var heading = HeadingOf(Owner.LocalRotation);
        race.Car = new Vector3(at.X, at.Z, heading);
        var next = NextGate() ?? (FinishLine is { } finish ? finish : null);
        race.NextCheckpoint = next is null || race.State is RaceState.Finished or RaceState.Failed ? null : Flat(next.WorldPosition);
        var off = RoadHalfWidth > 0 && _line.Count > 1 && DistanceToLine(new Vector2(at.X, at.Z), race.Laps > 1) > RoadHalfWidth;
        race.SurfaceDrag = off && race.State == RaceState.Running ? OffRoadDrag : 0;
        SurfaceText = off ? OffRoadWarning : "";
    }

    private float DistanceToLine(Vector2 p, bool closes)
    {
        var best = float.MaxValue;
        var n = _line.Count;
        for (var i = 0; i < (closes ? n : n - 1); i++)
        {
            var a = _line[i];
            var b = _line[(i + 1) % n];
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = float.Min(best, Vector2.DistanceSquared(p, a + (ab * t)));
        }

        return float.Sqrt(best);
    }

    /// <summary>Seconds of a run the record holds before it must grow, when no best says more.</summary>
    private const float RecordAhead = 180;

    /// <summary>The record's length for a run of <paramref name="seconds"/>: four numbers a sample.</summary>
    private static int SamplesFor(float seconds) => 4 * ((int)float.Ceiling(seconds / GhostStep) + 2);

    private void Record(float time)
    {
        while (time + 1e-4f >= _nextSample)
        {
            var at = Owner.WorldPosition;
            _samples.Add(at.X);
            _samples.Add(at.Y);
            _samples.Add(at.Z);
            _samples.Add(HeadingOf(Owner.LocalRotation));
            _nextSample += GhostStep;
        }
    }

    private void Finish(IRace race)
    {
        if (race.State == RaceState.Running)
        {
            race.Time = Host.Clock.Time - _startedAt;
            Record(race.Time);
        }

        race.State = RaceState.Finished;
        race.Ghost = false;
        race.HoldCar = false;
        race.SurfaceDrag = 0;
        ShowTime(race.Time);
        var ms = (int)float.Round(race.Time * 1000);
        // A run that missed a checkpoint has no splits to keep with its time: it cannot be the best run.
        var complete = race.Splits.Count == CheckpointCount;
        if (race.Time >= 1 && complete)
        {
            // The ghost is written aside first and put in place only if the time was kept with it.
            var draft = _samples.Count >= 8 ? race.DraftGhost(new RaceGhost(Level, ms, GhostStep, [.. _samples])) : null;
            race.NewBest = KeepIfBest(Host.Settings, Level, ms, race.Splits);
            if (race.NewBest)
            {
                draft?.Keep();
            }
            else
            {
                draft?.Drop();
            }
        }
        else
        {
            race.NewBest = false;
        }

        // Another copy of the game may have kept a better time since this race started.
        race.Best = ReadBest(Host.Settings, Level);
        race.BestSplits.Clear();
        race.BestSplits.AddRange(ReadBestSplits(Host.Settings, Level, CheckpointCount));
        BestText = race.Best is { } kept ? $"Best {Format(kept)}" : "";
    }

    /// <summary>
    /// Keeps the time with its splits when it beats the stored one, deciding against the store as
    /// it is now; a stored value that is no best time (see <see cref="ReadBest(ISettings, string)"/>) is cleared
    /// first. Returns whether the time was kept.
    /// </summary>
    private static bool KeepIfBest(ISettings settings, string level, int ms, List<float> splits)
    {
        var key = BestKey(level);
        if (settings.Read(key) != 0 && ReadBest(settings, level) is null)
        {
            settings.Write(key, 0);
        }

        var alongside = new List<KeyValuePair<string, int>>(splits.Count + 1) { new(SplitCountKey(level), splits.Count > 0 ? splits.Count : NoCheckpoints) };
        for (var i = 0; i < splits.Count; i++)
        {
            alongside.Add(new(SplitKey(level, i + 1), (int)float.Round(splits[i] * 1000)));
        }

        return settings.WriteIfLower(key, ms, alongside);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return float.Atan2(forward.X, forward.Z) * 180 / float.Pi;
    }
}
