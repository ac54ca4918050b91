using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The graphics level of a player's window and the check of it in play. A level the player chose
/// in the menu is used as it is and never measured. Otherwise the game chose it (the first start's
/// <see cref="QualityProbe"/>, or an earlier run's check): each scene opened is then measured once
/// a run, at the level in force, for <see cref="MeasureSeconds"/> after <see cref="SettleSeconds"/>;
/// while 95 % of its frames do not fit in <see cref="Share"/> of the display's frame
/// (<see cref="BudgetMs"/>), the level goes one down and is measured again there, each step kept at
/// once, down to the lowest; a miss with most frames in time (<see cref="LevelMeasure.Spiky"/>) is
/// measured once more first. It never goes up by itself: a level that held is what the probe found
/// and a lowered one was lowered for a scene that did not hold. With nothing kept yet and no probe
/// (content that names no probe scene), the check starts at the top level in the first scene.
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

    private readonly GameEngine _engine;
    private readonly LevelMeasure _measure = new(SettleSeconds, MeasureSeconds);
    private readonly HashSet<string> _measured = new(StringComparer.Ordinal);
    private bool _applying;
    private bool _repeated;

    // The scene being measured; null while none is (waiting for the next scene opened).
    private string? _scene;

    /// <param name="displayRate">The display's refresh rate (frames a second); the budget is <see cref="Share"/> of its frame.</param>
    public QualityChoice(GameEngine engine, int displayRate = 60)
    {
        _engine = engine;
        BudgetMs = Budget(displayRate);
        var stored = StoredQuality.Migrate(engine.Settings, engine.Quality.Levels, engine.Log.Info);
        var levels = engine.Quality.Levels.Count;
        FirstStart = stored < 1 || stored > levels;
        Set(FirstStart ? levels - 1 : stored - 1);
        Measuring = FirstStart || (stored > 1 && !StoredQuality.ChosenByPlayer(engine.Settings));
        engine.Quality.Changed += OnChanged;
    }

    /// <summary>The longest 95th-percentile frame a level may take to be kept, in ms.</summary>
    public double BudgetMs { get; }

    /// <summary>The budget for a display of that refresh rate (60 Hz where it says nothing sensible).</summary>
    public static double Budget(int displayRate) => Share * 1000.0 / (displayRate is > 0 and <= 1000 ? displayRate : 60);

    /// <summary>Whether no level was kept when the run began (a first start, or a kept level no longer in the list).</summary>
    public bool FirstStart { get; }

    /// <summary>Whether the scenes opened are measured (the game chose the level, and it is not the lowest yet).</summary>
    public bool Measuring { get; private set; }

    /// <summary>Keeps the level the first start's probe chose, before the game's first scene; the scenes are checked at it from there.</summary>
    public void Probed(int level)
    {
        Set(level);
        StoredQuality.Keep(_engine.Settings, _engine.Quality.Levels, level, byPlayer: false);
        Measuring = level > 0;
    }

    /// <summary>
    /// Takes one frame's work time. <paramref name="opened"/> is the name of the scene opened at
    /// this frame (null when the scene is the same as at the last one): its frames are measured
    /// from the next frame on, if it is the first time in this run (a load is no measure of drawing).
    /// </summary>
    public void Frame(double seconds, double workMs, string? opened)
    {
        if (!Measuring)
        {
            return;
        }

        if (opened is not null)
        {
            _measure.Restart();
            _repeated = false;
            _scene = _measured.Add(opened) ? opened : null;
            return;
        }

        if (_scene is null || !_measure.Add(seconds, workMs))
        {
            return;
        }

        var level = _engine.Quality.Level;
        var holds = _measure.Holds(BudgetMs);
        var spiky = _measure.Spiky(BudgetMs);
        var said = $"graphics: {_measure.Describe(_engine.Quality.Current.Name, BudgetMs)} in {_scene}";
        _measure.Restart();
        if (spiky && level > 0 && !_repeated)
        {
            _repeated = true;
            _engine.Log.Info($"{said}; measuring it again (most frames were in time)");
            return;
        }

        if (holds || level == 0)
        {
            // Kept at once when nothing was (so that a game closed before the next scene keeps it too).
            if (FirstStart && _engine.Settings.Read(Key) == 0)
            {
                StoredQuality.Keep(_engine.Settings, _engine.Quality.Levels, level, byPlayer: false);
            }

            _engine.Log.Info($"{said}; kept");
            _scene = null;
            Measuring = level > 0;
            return;
        }

        _engine.Log.Info($"{said}; trying the next level down");
        Set(level - 1);
        StoredQuality.Keep(_engine.Settings, _engine.Quality.Levels, level - 1, byPlayer: false);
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

        // The player (through the menu) chose: that is kept as theirs, and the measuring ends for good.
        Measuring = false;
        _scene = null;
        StoredQuality.Keep(_engine.Settings, _engine.Quality.Levels, _engine.Quality.Level, byPlayer: true);
    }

    public void Detach() => _engine.Quality.Changed -= OnChanged;
}
