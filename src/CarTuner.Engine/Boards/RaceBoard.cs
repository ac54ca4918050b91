using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Boards;

/// <summary>The race of the level driven last, kept by the engine across scene changes, and the levels' ghosts.</summary>
public sealed class RaceBoard : IRace
{
    private readonly Dictionary<string, RaceGhost> _kept = new(StringComparer.Ordinal);

    public string? Level { get; set; }

    public string Title { get; set; } = "";

    public RaceState State { get; set; }

    public float Time { get; set; }

    public float? Best { get; set; }

    public bool NewBest { get; set; }

    public string Outcome { get; set; } = "";

    public int Lap { get; set; }

    public int Laps { get; set; }

    public int Checkpoint { get; set; }

    public List<float> Splits { get; } = [];

    public List<float> BestSplits { get; } = [];

    public bool Ghost { get; set; }

    public bool HoldCar { get; set; }

    public float SurfaceDrag { get; set; }

    public List<Vector2> Outline { get; } = [];

    public bool OutlineCloses { get; set; }

    public Vector3 Car { get; set; }

    public Vector3? GhostCar { get; set; }

    public Vector2? NextCheckpoint { get; set; }

    /// <summary>
    /// Where the ghosts are kept (a <c>ghosts</c> folder beside the settings file), or null to keep
    /// them in memory for this run only (a store in memory).
    /// </summary>
    public GhostFiles? Files { get; set; }

    public RaceGhost? ReadGhost(string level) =>
        Files is { } files ? files.Read(level) : _kept.GetValueOrDefault(level);

    public GhostDraft DraftGhost(RaceGhost ghost) =>
        Files is { } files ? files.Draft(ghost) : new MemoryDraft(this, ghost);

    private sealed class MemoryDraft(RaceBoard board, RaceGhost ghost) : GhostDraft
    {
        public override void Keep() => board._kept[ghost.Level] = ghost;

        public override void Drop()
        {
        }
    }
}
