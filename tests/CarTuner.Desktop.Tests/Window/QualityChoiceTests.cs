using CarTuner.Desktop.Window;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>The player's graphics level: measured on the first start, then kept.</summary>
public sealed class QualityChoiceTests : IDisposable
{
    private static readonly QualityLevel[] Levels =
    [
        new("Low", 1, 1, false, 150), new("Medium", 1, 1, true, 300), new("High", 2, 1, true, 600), new("Ultra", 4, 1, true, 1000),
    ];

    private readonly GameEngine _engine = new(new EngineOptions { QualityLevels = Levels });

    public void Dispose() => _engine.Dispose();

    /// <summary>Opens a scene and runs a minute of frames of 1/60 s in it, each taking the work time the level in force takes there.</summary>
    private void Play(QualityChoice choice, Func<int, double> workMs)
    {
        choice.Frame(1 / 60.0, 500, sceneChanged: true);
        for (var i = 0; i < 60 * 60; i++)
        {
            choice.Frame(1 / 60.0, workMs(_engine.Quality.Level), sceneChanged: false);
        }
    }

    public static TheoryData<double[], int> Machines => new()
    {
        // Work time per level (Low .. Ultra), and the level kept: 95 % of the frames within 0.9 of a 60 Hz display's frame (15 ms).
        { [3, 5, 9, 14], 3 },
        { [3, 5, 9, 14.9], 3 },
        { [3, 5, 9, 15.2], 2 },
        { [4, 8, 13, 31], 2 },
        { [4, 8, 15.5, 31], 1 },
        { [6, 17, 25, 40], 0 },
        { [20, 30, 40, 60], 0 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_first_start_keeps_the_highest_level_that_holds_60_fps(double[] work, int kept)
    {
        var choice = new QualityChoice(_engine);
        Assert.True(choice.Measuring);
        Assert.Equal(3, _engine.Quality.Level);

        Play(choice, level => work[level]);

        Assert.Equal(kept, _engine.Quality.Level);
        Assert.Equal(kept + 1, _engine.Settings.Read(QualityChoice.Key));
        Assert.Equal(kept > 0, choice.Measuring);

        // A level as light as the menu changes nothing; then the measuring is over.
        Play(choice, level => work[level]);
        Assert.Equal(kept, _engine.Quality.Level);
        Assert.False(choice.Measuring);
    }

    [Fact]
    public void The_next_scene_is_measured_at_the_level_kept_and_a_heavier_one_goes_down_further()
    {
        var choice = new QualityChoice(_engine);
        Play(choice, level => new[] { 3.0, 5, 9, 14 }[level]);
        Assert.Equal(3, _engine.Quality.Level);

        // The level draws twice what the menu did: Ultra and High do not hold, Medium does.
        Play(choice, level => new[] { 6.0, 10, 18, 28 }[level]);
        Assert.Equal(1, _engine.Quality.Level);
        Assert.Equal(2, _engine.Settings.Read(QualityChoice.Key));
        Assert.False(choice.Measuring);

        // Measured once: a third, heavier scene changes nothing.
        Play(choice, level => 40);
        Assert.Equal(1, _engine.Quality.Level);
        choice.Detach();
    }

    [Theory]
    [InlineData(60, 15.0)]
    [InlineData(144, 6.25)]
    [InlineData(30, 30.0)]
    [InlineData(0, 15.0)]
    [InlineData(5000, 15.0)]
    public void The_budget_is_nine_tenths_of_the_displays_frame(int rate, double budgetMs)
    {
        Assert.Equal(budgetMs, QualityChoice.Budget(rate), 9);
        var choice = new QualityChoice(_engine, rate);
        Assert.Equal(budgetMs, choice.BudgetMs, 9);
        choice.Detach();
    }

    [Fact]
    public void A_faster_display_gets_a_lower_level_and_the_log_says_what_was_kept()
    {
        var choice = new QualityChoice(_engine, displayRate: 120);
        Play(choice, level => new[] { 3.0, 5, 9, 14 }[level]);

        // 7.5 ms at 120 Hz: Low's 3 ms and Medium's 5 fit, High's 9 does not.
        Assert.Equal(1, _engine.Quality.Level);
        var lines = _engine.Log.Lines().Select(l => l.Text).Where(t => t.StartsWith("graphics:", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.EndsWith("trying the next level down", lines[0], StringComparison.Ordinal);
        Assert.Contains("Medium draws a frame in 5.0 ms (95 % within 5.0 ms, 7.5 ms allowed); kept", lines[2], StringComparison.Ordinal);
        choice.Detach();
    }

    [Fact]
    public void A_choice_kept_under_the_list_before_its_lowest_level_was_added_keeps_its_level()
    {
        QualityLevel[] levels = [new("Basic", 1, 0.5f, false, 100, Fog: false, Sky: false, Flat: true, Since: 2), .. Levels];
        using var engine = new GameEngine(new EngineOptions { QualityLevels = levels });
        engine.Settings.Write(QualityChoice.Key, 2); // Medium, in the list without Basic

        var choice = new QualityChoice(engine);
        Assert.False(choice.Measuring);
        Assert.Equal("Medium", engine.Quality.Current.Name);
        Assert.Equal((3, 2), (engine.Settings.Read(QualityChoice.Key), engine.Settings.Read(StoredQuality.ListKey)));
        choice.Detach();

        // The next start finds it moved already.
        var again = new QualityChoice(engine);
        Assert.Equal("Medium", engine.Quality.Current.Name);
        again.Detach();

        // With nothing measured to hold, the first start falls to the lowest level.
        using var slow = new GameEngine(new EngineOptions { QualityLevels = levels });
        var first = new QualityChoice(slow);
        Play(first, level => 40);
        Assert.Equal("Basic", slow.Quality.Current.Name);
        Assert.Equal((1, 2), (slow.Settings.Read(QualityChoice.Key), slow.Settings.Read(StoredQuality.ListKey)));
        first.Detach();
    }

    [Fact]
    public void A_kept_level_is_used_without_measuring_and_a_level_out_of_the_list_is_measured_again()
    {
        _engine.Settings.Write(QualityChoice.Key, 2);
        var kept = new QualityChoice(_engine);
        Assert.False(kept.Measuring);
        Assert.Equal(1, _engine.Quality.Level);
        kept.Detach();

        _engine.Settings.Write(QualityChoice.Key, 9);
        var again = new QualityChoice(_engine);
        Assert.True(again.Measuring);
        Assert.Equal(3, _engine.Quality.Level);
        again.Detach();
    }

    [Fact]
    public void A_scene_change_restarts_the_measure_and_the_players_choice_ends_it_and_is_kept()
    {
        var choice = new QualityChoice(_engine);
        // Slow frames while a scene loads are no measure: each change starts the level's measure again.
        for (var i = 0; i < 600; i++)
        {
            choice.Frame(1 / 60.0, 100, sceneChanged: i % 30 == 0);
        }

        Assert.True(choice.Measuring);
        Assert.Equal(3, _engine.Quality.Level);

        _engine.Quality.SetLevel(1, applyExpensiveChanges: true);
        Assert.False(choice.Measuring);
        Assert.Equal(2, _engine.Settings.Read(QualityChoice.Key));

        _engine.Quality.SetLevel(0, applyExpensiveChanges: true);
        Assert.Equal(1, _engine.Settings.Read(QualityChoice.Key));
        choice.Detach();
    }
}
