using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The graphics level of a player's window: the one kept in the settings store, or on the first
/// start the highest level that keeps up with the display on this machine. Each level from the top
/// is measured for <see cref="MeasureSeconds"/> after <see cref="SettleSeconds"/> of warming up;
/// the first whose 95th-percentile frame fits in <see cref="Share"/> of the display's frame
/// (<see cref="BudgetMs"/>) is kept, the lowest if none does. The menu is lighter than a level, so
/// the next scene the player opens is checked the same way in play, at the level kept, going down
/// further if it does not hold. A level the player chooses is kept as it is and ends the measuring.
/// A choice kept under an older quality list is first moved to today's list (<see cref="StoredQuality"/>).
/// </summary>
internal sealed class QualityChoice
{
    /// <summary>The settings key: the level's number plus one (0, a key never written, is "not chosen yet").</summary>
    public const string Key = StoredQuality.Key;

    /// <summary>The share of the display's frame a level's frames must fit in: a margin, for the measure is short and the machine may be busier later.</summary>
    public const double Share = 0.9;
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

    /// <param name="displayRate">The display's refresh rate (frames a second); the budget is <see cref="Share"/> of its frame.</param>
    public QualityChoice(GameEngine engine, int displayRate = 60)
    {
        _engine = engine;
        BudgetMs = Budget(displayRate);
        var stored = StoredQuality.Migrate(engine.Settings, engine.Quality.Levels, engine.Log.Info);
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

    /// <summary>The longest 95th-percentile frame a level may take to be kept, in ms.</summary>
    public double BudgetMs { get; }

    /// <summary>The budget for a display of that refresh rate (60 Hz where it says nothing sensible).</summary>
    public static double Budget(int displayRate) => Share * 1000.0 / (displayRate is > 0 and <= 1000 ? displayRate : 60);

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
            StoredQuality.Keep(_engine.Settings, _engine.Quality.Levels, level);
        }

        _engine.Log.Info($"graphics: {_engine.Quality.Current.Name} draws a frame in {_figures.MedianMs:0.0} ms (95 % within {_figures.P95Ms:0.0} ms, {BudgetMs:0.0} ms allowed){(holds || level == 0 ? "; kept" : "; trying the next level down")}");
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
        StoredQuality.Keep(_engine.Settings, _engine.Quality.Levels, _engine.Quality.Level);
    }

    public void Detach() => _engine.Quality.Changed -= OnChanged;
}
