using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Boards;

/// <summary>The race of the level driven last, kept by the engine across scene changes.</summary>
public sealed class RaceBoard : IRace
{
    public string? Level { get; set; }

    public string Title { get; set; } = "";

    public RaceState State { get; set; }

    public float Time { get; set; }

    public float? Best { get; set; }

    public bool NewBest { get; set; }

    public string Outcome { get; set; } = "";
}
