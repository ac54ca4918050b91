using System.Numerics;

namespace CarTuner.Logic.Platform;

/// <summary>Where a race stands.</summary>
public enum RaceState
{
    /// <summary>On the start line, before the countdown.</summary>
    Ready,
    Running,
    Finished,
    Failed,

    /// <summary>3-2-1 on the start line: the car is held and the clock waits.</summary>
    Countdown,

    /// <summary>Stopped by the player: game time stands still while the pause menu is up.</summary>
    Paused,
}

/// <summary>
/// The race of the level being driven, or of the last one driven: it outlives its scene, so that
/// the scenes after the finish show it and "Play again" knows which level to load. It also keeps
/// the best runs' ghosts (<see cref="ReadGhost"/>, <see cref="DraftGhost"/>).
/// </summary>
public interface IRace
{
    /// <summary>The level's scene name; null before any race.</summary>
    string? Level { get; set; }

    /// <summary>The level's title as the player knows it ("City at dusk").</summary>
    string Title { get; set; }

    RaceState State { get; set; }

    /// <summary>Seconds since the start; the final time once finished.</summary>
    float Time { get; set; }

    /// <summary>The best time of the level in seconds, or null when there is none.</summary>
    float? Best { get; set; }

    /// <summary>Whether the finished time beat the best before it.</summary>
    bool NewBest { get; set; }

    /// <summary>What ended a failed race, in words for the player ("You drove into the roadworks hole.").</summary>
    string Outcome { get; set; }

    /// <summary>The lap being driven, from 1; the last lap once finished.</summary>
    int Lap { get; set; }

    /// <summary>Laps of the course (1 for a road from start to finish).</summary>
    int Laps { get; set; }

    /// <summary>Checkpoints passed so far, counted over the whole run (laps included).</summary>
    int Checkpoint { get; set; }

    /// <summary>Seconds since the start at each checkpoint passed, in order.</summary>
    List<float> Splits { get; }

    /// <summary>The best run's seconds at each checkpoint (empty while there is no best run).</summary>
    List<float> BestSplits { get; }

    /// <summary>Whether a ghost of the best run drives beside the car.</summary>
    bool Ghost { get; set; }

    /// <summary>Holds the car on the line: no pedal moves it (the countdown).</summary>
    bool HoldCar { get; set; }

    /// <summary>Share of its speed the car loses per second to the ground under it (sand, grass); 0 on the road.</summary>
    float SurfaceDrag { get; set; }

    /// <summary>The course's centre line seen from above (world x, z), for the map; empty when none.</summary>
    List<Vector2> Outline { get; }

    /// <summary>Whether <see cref="Outline"/> closes on itself (a circuit).</summary>
    bool OutlineCloses { get; set; }

    /// <summary>The car from above: world x, z and heading in degrees (0 along +z, positive to the right).</summary>
    Vector3 Car { get; set; }

    /// <summary>The ghost from above as <see cref="Car"/>, or null while none drives.</summary>
    Vector3? GhostCar { get; set; }

    /// <summary>The next checkpoint (or the finish) from above, world x, z; null when none is left.</summary>
    Vector2? NextCheckpoint { get; set; }

    /// <summary>The ghost kept for the level, or null: none, or one that could not be read (logged once).</summary>
    RaceGhost? ReadGhost(string level);

    /// <summary>
    /// Writes a ghost where it cannot be mistaken for the kept one (a temporary file of this
    /// game's own). <see cref="GhostDraft.Keep"/> then puts it in place of the level's ghost, or
    /// <see cref="GhostDraft.Drop"/> throws it away: a ghost is kept only with the best time it
    /// belongs to.
    /// </summary>
    GhostDraft DraftGhost(RaceGhost ghost);
}

/// <summary>
/// A recorded run: the car's place and heading every <see cref="Step"/> seconds from the start,
/// and the run's time, by which it belongs to a best time.
/// </summary>
/// <param name="Level">The level's scene name.</param>
/// <param name="TimeMs">The run's time, milliseconds.</param>
/// <param name="Step">Seconds between two samples.</param>
/// <param name="Samples">x, y, z and heading (degrees) of each sample, four numbers a sample.</param>
public sealed record RaceGhost(string Level, int TimeMs, float Step, float[] Samples)
{
    public int Count => Samples.Length / 4;

    /// <summary>Where the ghost is at <paramref name="seconds"/> after the start: x, y, z and heading; it stays at its last place after its end.</summary>
    public (Vector3 Position, float Heading) At(float seconds)
    {
        if (Count == 0)
        {
            return (Vector3.Zero, 0);
        }

        var f = float.Max(seconds, 0) / float.Max(Step, 1e-3f);
        var i = (int)float.Floor(f);
        if (i >= Count - 1)
        {
            var last = (Count - 1) * 4;
            return (new Vector3(Samples[last], Samples[last + 1], Samples[last + 2]), Samples[last + 3]);
        }

        var t = f - i;
        var a = i * 4;
        var b = a + 4;
        var position = Vector3.Lerp(new Vector3(Samples[a], Samples[a + 1], Samples[a + 2]), new Vector3(Samples[b], Samples[b + 1], Samples[b + 2]), t);
        var turn = Samples[b + 3] - Samples[a + 3];
        turn -= 360 * float.Round(turn / 360);
        return (position, Samples[a + 3] + (turn * t));
    }
}

/// <summary>A ghost written aside, waiting to be kept with its best time or dropped.</summary>
public abstract class GhostDraft
{
    /// <summary>Puts the ghost in place of the level's ghost.</summary>
    public abstract void Keep();

    /// <summary>Throws the ghost away.</summary>
    public abstract void Drop();
}
