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
        // Work time per level (Low .. Ultra), and the level kept: 95 % of the frames within 85 % of 1/60 s (14.2 ms).
        { [3, 5, 9, 14], 3 },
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
