using System.Globalization;
using CarTuner.Engine.Quality;

namespace CarTuner.Desktop.Window;

/// <summary>
/// One level's measure in one scene: <see cref="Settle"/> seconds of frames not counted (the level's
/// textures and shaders are made, the scene's first frames are no measure), then
/// <see cref="Measure"/> seconds of frames, from the first that begins after them, whose work times are kept. The seconds are the frames'
/// own lengths as the window ran them, so a slow machine measures as long, not as many frames.
/// </summary>
internal sealed class LevelMeasure(double settle, double measure)
{
    private double _settling;
    private double _counted;

    public double Settle { get; } = settle;

    public double Measure { get; } = measure;

    /// <summary>The frames counted so far.</summary>
    public FrameFigures Figures { get; } = new();

    /// <summary>How far the measure is, 0 to 1.</summary>
    public double Done => Math.Clamp((Math.Min(_settling, Settle) + _counted) / (Settle + Measure), 0, 1);

    public void Restart()
    {
        _settling = 0;
        _counted = 0;
        Figures.Clear();
    }

    /// <summary>Takes one frame; true when the measure is complete with it.</summary>
    public bool Add(double seconds, double workMs)
    {
        // Only frames that begin after the settling count, for their own full time: the level's
        // first frame makes what it needs and may alone outlast the settling.
        if (_settling < Settle)
        {
            _settling += seconds;
            return false;
        }

        Figures.Add(workMs);
        _counted += seconds;
        return _counted >= Measure;
    }

    /// <summary>Whether the frames measured fit the budget: 95 % of them within it.</summary>
    public bool Holds(double budgetMs) => Figures.P95Ms <= budgetMs;

    /// <summary>
    /// Whether a measure that did not hold is worth taking again: most of its frames were well in
    /// time (the median within <see cref="SpikyShare"/> of the budget), so the late ones are more
    /// likely something else on the machine for a moment than the level's own cost.
    /// </summary>
    public bool Spiky(double budgetMs) => !Holds(budgetMs) && Figures.MedianMs <= SpikyShare * budgetMs;

    public const double SpikyShare = 0.75;

    /// <summary>The log's words for a level measured: "Low draws a frame in 6.1 ms (95 % within 7.0 ms, 15.0 ms allowed)".</summary>
    public string Describe(string level, double budgetMs) =>
        string.Create(CultureInfo.InvariantCulture, $"{level} draws a frame in {Figures.MedianMs:0.0} ms (95 % within {Figures.P95Ms:0.0} ms, {budgetMs:0.0} ms allowed)");
}

/// <summary>
/// The first start's choice of a level, made in a scene of its own before the game's first scene:
/// the levels are measured in halves of the list (a level costs at least what the one below it
/// does), so that the highest whose frames fit the budget is found with at most
/// <see cref="MeasuresAtMost"/> measures, and the level above the one kept was measured and did not
/// hold (unless the one kept is the top). With no level holding, the lowest is kept. A measure
/// that misses with most of its frames in time (<see cref="LevelMeasure.Spiky"/>) is taken again
/// before it counts, up to <see cref="Repeats"/> times a probe (the lowest level's too, for its
/// miss would leave every level above it untried): a level kept too low would stay so, for the
/// check in play only ever lowers it.
/// </summary>
internal sealed class QualityProbe
{
    public const double SettleSeconds = 0.3;
    public const double MeasureSeconds = 1.0;

    /// <summary>How many measures a probe takes again at most.</summary>
    public const int Repeats = 2;

    private readonly LevelMeasure _measure = new(SettleSeconds, MeasureSeconds);
    private readonly List<(int Level, double MedianMs, double P95Ms, bool Holds)> _results = [];
    private readonly IReadOnlyList<QualityLevel> _levels;
    private readonly string _scene;

    // Every level up to _holds is taken to hold (-1: none measured to), every level from _fails on not to.
    private int _holds = -1;
    private int _fails;
    private int _repeated;

    /// <param name="scene">The scene measured in, for the log's lines.</param>
    public QualityProbe(IReadOnlyList<QualityLevel> levels, double budgetMs, string scene)
    {
        _levels = levels;
        _scene = scene;
        BudgetMs = budgetMs;
        _fails = levels.Count;
        MeasuresAtMost = (int)Math.Ceiling(Math.Log2(levels.Count + 1));
        Trying = Next();
    }

    public double BudgetMs { get; }

    /// <summary>The most levels measured: the halvings of a list of that many.</summary>
    public int MeasuresAtMost { get; }

    /// <summary>The longest the measures take on a machine whose frames are ready in time, in seconds (the measures taken again included).</summary>
    public double WorstSeconds => (MeasuresAtMost + Repeats) * (SettleSeconds + MeasureSeconds);

    /// <summary>The level to run now (the one kept once <see cref="Done"/>).</summary>
    public int Trying { get; private set; }

    public bool Done { get; private set; }

    /// <summary>The level kept; valid once <see cref="Done"/>.</summary>
    public int Kept => Trying;

    /// <summary>The levels measured, in order, with their figures.</summary>
    public IReadOnlyList<(int Level, double MedianMs, double P95Ms, bool Holds)> Results => _results;

    /// <summary>How far the probe is, 0 to 1, counted against the measures it may still take, so that it never goes back.</summary>
    public double Progress => Done ? 1 : Math.Min(1, (_results.Count + _measure.Done) / (MeasuresAtMost + Repeats));

    /// <summary>Takes one frame at <see cref="Trying"/>; returns the log's line when the level's measure ended with it (<see cref="Trying"/> is then the next level, or the one kept).</summary>
    public string? Frame(double seconds, double workMs)
    {
        if (Done || !_measure.Add(seconds, workMs))
        {
            return null;
        }

        var level = Trying;
        var holds = _measure.Holds(BudgetMs);
        _results.Add((level, _measure.Figures.MedianMs, _measure.Figures.P95Ms, holds));
        var said = $"graphics: {_measure.Describe(_levels[level].Name, BudgetMs)} in {_scene}";
        if (_repeated < Repeats && _measure.Spiky(BudgetMs))
        {
            _repeated++;
            _measure.Restart();
            return $"{said}; measuring it again (most frames were in time)";
        }

        if (holds)
        {
            _holds = level;
        }
        else
        {
            _fails = level;
        }

        _measure.Restart();
        if (_fails - _holds > 1)
        {
            Trying = Next();
            return $"{said}; {(holds ? "trying a higher level" : "trying a lower level")}";
        }

        Done = true;
        Trying = Math.Max(0, _holds);
        return $"{said}; {(holds ? "kept" : Trying == level ? "kept, the lowest" : $"{_levels[Trying].Name} kept")}";
    }

    private int Next() => (_holds + _fails) / 2;
}
