using CarTuner.Desktop.Window;
using CarTuner.Engine;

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

    /// <summary>Runs frames of 1/60 s, each taking the work time the level in force takes, until the measuring ends.</summary>
    private void Play(QualityChoice choice, Func<int, double> workMs)
    {
        for (var i = 0; i < 60 * 60 && choice.Measuring; i++)
        {
            choice.Frame(1 / 60.0, workMs(_engine.Quality.Level), sceneChanged: false);
        }
    }

    public static TheoryData<double[], int> Machines => new()
    {
        // Work time per level (Low .. Ultra), and the level kept.
        { [3, 5, 9, 14], 3 },
        { [4, 8, 15, 31], 2 },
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

        Assert.False(choice.Measuring);
        Assert.Equal(kept, _engine.Quality.Level);
        Assert.Equal(kept + 1, _engine.Settings.Read(QualityChoice.Key));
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
