using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The graphics level of a player's window: the one kept in the settings store, or on the first
/// start the highest level that holds 60 frames a second on this machine. Each level from the top
/// is measured for <see cref="MeasureSeconds"/> after <see cref="SettleSeconds"/> of warming up;
/// the first whose 95th-percentile frame fits in a 60 Hz frame with a margin (<see cref="BudgetMs"/>) is kept, Low if none does. The
/// menu is lighter than a level, so the next scene the player opens is measured the same way, at
/// the level kept, going down further if it does not hold. A level the player chooses is kept as
/// it is and ends the measuring.
/// </summary>
internal sealed class QualityChoice
{
    /// <summary>The settings key: the level's number plus one (0, a key never written, is "not chosen yet").</summary>
    public const string Key = "GraphicsQuality";

    /// <summary>A 60 Hz frame less a margin: the measure is short, and the machine may be busier later.</summary>
    public const double BudgetMs = 0.85 * 1000.0 / 60;
    private const double SettleSeconds = 0.5;
    private const double MeasureSeconds = 1.5;

    /// <summary>How many scenes are measured: the first and the next one opened.</summary>
    private const int ScenesMeasured = 2;

    private readonly GameEngine _engine;
    private readonly FrameFigures _figures = new();
    private double _levelTime;
    private bool _applying;
    private int _scenesHeld;
    private bool _waitingForScene;

    public QualityChoice(GameEngine engine)
    {
        _engine = engine;
        var stored = engine.Settings.Read(Key);
        var levels = engine.Quality.Levels.Count;
        if (stored >= 1 && stored <= levels)
        {
            Set(stored - 1);
            Measuring = false;
        }
        else
        {
            Set(levels - 1);
            Measuring = true;
        }

        engine.Quality.Changed += OnChanged;
    }

    /// <summary>Whether the first start's measuring is still going on (also while it waits for the next scene).</summary>
    public bool Measuring { get; private set; }

    /// <summary>Takes one frame's work time; <paramref name="sceneChanged"/> starts the level's measuring again (a load is no measure of drawing).</summary>
    public void Frame(double seconds, double workMs, bool sceneChanged)
    {
        if (!Measuring)
        {
            return;
        }

        if (sceneChanged)
        {
            _levelTime = 0;
            _figures.Clear();
            _waitingForScene = false;
            return;
        }

        if (_waitingForScene)
        {
            return;
        }

        _levelTime += seconds;
        if (_levelTime < SettleSeconds)
        {
            return;
        }

        _figures.Add(workMs);
        if (_levelTime < SettleSeconds + MeasureSeconds)
        {
            return;
        }

        var level = _engine.Quality.Level;
        var holds = _figures.P95Ms <= BudgetMs;
        if (holds || level == 0)
        {
            // Kept at once, so that a game closed before the next scene keeps it too; the log says
            // so once it is.
            _engine.Settings.Write(Key, level + 1);
        }

        _engine.Log.Info($"graphics: {_engine.Quality.Current.Name} draws a frame in {_figures.MedianMs:0.0} ms (95 % within {_figures.P95Ms:0.0} ms){(holds || level == 0 ? "; kept" : "; trying the next level down")}");
        if (holds || level == 0)
        {
            _scenesHeld++;
            Measuring = level > 0 && _scenesHeld < ScenesMeasured;
            _waitingForScene = Measuring;
            return;
        }

        Set(level - 1);
        _levelTime = 0;
        _figures.Clear();
    }

    private void Set(int level)
    {
        _applying = true;
        try
        {
            _engine.Quality.SetLevel(level, applyExpensiveChanges: true);
        }
        finally
        {
            _applying = false;
        }
    }

    private void OnChanged(QualityLevel level, bool expensive)
    {
        if (_applying)
        {
            return;
        }

        // The player (through the menu) chose: that is kept, and the measuring ends.
        Measuring = false;
        _engine.Settings.Write(Key, _engine.Quality.Level + 1);
    }

    public void Detach() => _engine.Quality.Changed -= OnChanged;
}
