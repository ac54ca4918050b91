/*
 * Feeds a QualityChoice invented frame times, so that a minute of play passes in a plain loop, and
 * checks the level it leaves in the engine, the settings and the log. A test first stores whatever
 * earlier choice it needs, because the constructor already acts on the settings, then sends frames
 * and compares. Where a test goes on to a next run on the same engine, it detaches the old choice
 * before building the new one. The tests speak of levels by index, while the settings hold the
 * index plus one.
 */
using CarTuner.Desktop.Window;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>The player's graphics level: kept, checked in each scene opened and lowered where one does not hold, never raised.</summary>
public sealed class QualityChoiceTests : IDisposable
{
    /// <summary>
    /// Lowest first: the position here is the level number, so High is level 2 and is stored as 3.
    /// </summary>
    private static readonly QualityLevel[] Levels =
    [
        new("Low", 1, 1, false, 150), new("Medium", 1, 1, true, 300), new("High", 2, 1, true, 600), new("Ultra", 4, 1, true, 1000),
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// level stored by one case is not in the engine of the next.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { QualityLevels = Levels });

    public void Dispose() => _engine.Dispose();

    /// <summary>Opens a scene and runs a minute of frames of 1/60 s in it, each taking the work time the level in force takes there.</summary>
    private void Play(QualityChoice choice, string scene, Func<int, double> workMs)
    {
        // Only this frame names the scene. Its 500 ms is far over any budget used here, yet the
        // expected levels require that it does not count against the scene.
        choice.Frame(1 / 60.0, 500, opened: scene);
        for (var i = 0; i < 60 * 60; i++)
        {
            // The level is read anew for each frame, so after a step down the following frames
            // cost what the lower level costs. That lets one call walk down several levels.
            choice.Frame(1 / 60.0, workMs(_engine.Quality.Level), opened: null);
        }
    }

    private List<string> GraphicsLines() =>
        [.. _engine.Log.Lines().Select(l => l.Text).Where(t => t.StartsWith("graphics:", StringComparison.Ordinal))];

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

    /// <summary>
    /// For example 4, 8, 15.5, 31: Ultra's 31 ms and High's 15.5 ms miss the 15 ms budget, Medium's
    /// 8 ms holds, so level 1 is kept. With 20, 30, 40, 60 even Low misses, but there is nothing
    /// below it to try.
    /// </summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void Without_a_probe_the_first_scene_goes_down_from_the_top_to_the_highest_level_that_holds(double[] work, int kept)
    {
        var choice = new QualityChoice(_engine);
        Assert.True(choice.FirstStart);
        Assert.True(choice.Measuring);
        Assert.Equal(3, _engine.Quality.Level);

        Play(choice, "Menu", level => work[level]);

        Assert.Equal(kept, _engine.Quality.Level);
        // The second value is 0 because the level was found by measuring, not picked by the
        // player; that is what allows later scenes to lower it.
        Assert.Equal((kept + 1, 0), (_engine.Settings.Read(QualityChoice.Key), _engine.Settings.Read(StoredQuality.ByPlayerKey)));

        // Above the lowest, the next scenes are checked too; one that costs as much changes nothing.
        Assert.Equal(kept > 0, choice.Measuring);
        Play(choice, "Garage", level => work[level]);
        Assert.Equal(kept, _engine.Quality.Level);
        choice.Detach();
    }

    public static TheoryData<string, int, int[]> Scenes => new()
    {
        // The scenes opened in turn (name:cost per level, Low .. Ultra) from a kept High, and the level after each.
        { "Menu:3,5,9,14 Level1:6,10,18,28 Menu:40,40,40,40 Level2:4,6,8,10", 2, [2, 1, 1, 1] },
        { "Level1:6,10,18,28 Level3:40,40,40,40 Level1:1,1,1,1", 2, [1, 0, 0] },
        { "Menu:3,5,9,14 Level1:14,14,14,14 Level2:16,16,16,16", 3, [3, 3, 0] },
    };

    /// <summary>
    /// First row: High holds in Menu at 9 ms, misses in Level1 at 18 ms, and Medium holds there at
    /// 10 ms. The second Menu costs 40 ms but was already checked in this run, so nothing moves. In
    /// Level2 High would fit at 8 ms, yet the level stays at Medium.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_is_checked_once_a_run_a_miss_steps_down_and_is_kept_and_nothing_steps_up(string scenes, int storedLevel, int[] after)
    {
        // A level stored with byPlayer false is a starting point only: it is no first start, but
        // scenes are still measured.
        StoredQuality.Keep(_engine.Settings, Levels, storedLevel, byPlayer: false);
        var choice = new QualityChoice(_engine);
        Assert.False(choice.FirstStart);
        Assert.True(choice.Measuring);
        Assert.Equal(storedLevel, _engine.Quality.Level);

        var opened = scenes.Split(' ');
        for (var i = 0; i < opened.Length; i++)
        {
            var (name, costs) = (opened[i].Split(':')[0], opened[i].Split(':')[1].Split(',').Select(double.Parse).ToArray());
            Play(choice, name, level => costs[level]);
            Assert.True(after[i] == _engine.Quality.Level, $"after {name}: {Levels[_engine.Quality.Level].Name}, not {Levels[after[i]].Name}");
            // The stored value is checked after each scene, so a step down has to be saved as it
            // happens and not only when the run ends.
            Assert.Equal(after[i] + 1, _engine.Settings.Read(QualityChoice.Key));
        }

        // The next run starts where this one got to, and checks its scenes again.
        choice.Detach();
        var next = new QualityChoice(_engine);
        Assert.Equal(after[^1], _engine.Quality.Level);
        // At the lowest level no step down is left, so a run starting there measures nothing.
        Assert.Equal(after[^1] > 0, next.Measuring);
        next.Detach();
    }

    [Fact]
    public void The_probes_level_is_kept_at_once_as_the_games_and_the_first_scene_is_checked_at_it()
    {
        var choice = new QualityChoice(_engine);
        Assert.True(choice.FirstStart);

        // The level must be set and stored by this call alone, before any frame has been reported.
        choice.Probed(1);
        Assert.Equal(1, _engine.Quality.Level);
        Assert.Equal((2, 0), (_engine.Settings.Read(QualityChoice.Key), _engine.Settings.Read(StoredQuality.ByPlayerKey)));

        // The menu is lighter than the probe's scene: it holds, and the level stays.
        Play(choice, "Menu", level => new[] { 3.0, 5, 9, 14 }[level]);
        Assert.Equal(1, _engine.Quality.Level);
        // A single line for the whole minute: once the scene has held, its remaining frames are
        // not judged again.
        Assert.Equal(["graphics: Medium draws a frame in 5.0 ms (95 % within 5.0 ms, 15.0 ms allowed) in Menu; kept"], GraphicsLines());
        choice.Detach();
    }

    /// <summary>
    /// One late frame in ten leaves 90 % in time, short of the 95 % needed, so the measure misses
    /// although the typical frame takes 9 ms. The repeat is granted once per scene: in Level2 High
    /// is measured twice, Medium and Low once each.
    /// </summary>
    [Fact]
    public void A_miss_with_most_frames_in_time_is_measured_once_more_in_each_scene_before_it_steps_down()
    {
        StoredQuality.Keep(_engine.Settings, Levels, 2, byPlayer: false);
        var choice = new QualityChoice(_engine);

        // Every tenth frame late (40 ms, the rest 9 ms at High) in the scene's first measure only, then in every measure.
        foreach (var (scene, lateInEvery, level) in (ReadOnlySpan<(string, bool, int)>)[("Level1", false, 2), ("Level2", true, 0)])
        {
            choice.Frame(1 / 60.0, 500, opened: scene);
            for (var (i, measures) = (0, 0); i < 60 * 60; i++)
            {
                var late = (measures == 0 || lateInEvery) && i % 10 == 0;
                choice.Frame(1 / 60.0, late ? 40 : 9, opened: null);
                // Each finished measure logs one line naming its scene, so this count turns 1 when
                // the first measure ends, and from then on Level1 gets no more late frames.
                // Matching the scene's name keeps Level1's lines out of Level2's count.
                measures = GraphicsLines().Count(l => l.Contains($"in {scene};", StringComparison.Ordinal));
            }

            Assert.Equal(level, _engine.Quality.Level);
        }

        Assert.Equal(
            [
                "graphics: High draws a frame in 9.0 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level1; measuring it again (most frames were in time)",
                "graphics: High draws a frame in 9.0 ms (95 % within 9.0 ms, 15.0 ms allowed) in Level1; kept",
                "graphics: High draws a frame in 9.0 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level2; measuring it again (most frames were in time)",
                "graphics: High draws a frame in 9.0 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level2; trying the next level down",
                "graphics: Medium draws a frame in 9.0 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level2; trying the next level down",
                "graphics: Low draws a frame in 9.0 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level2; kept",
            ],
            GraphicsLines());
        choice.Detach();
    }

    /// <summary>
    /// At 144 Hz a frame lasts 6.944 ms, and nine tenths of that is 6.25 ms. Rates of 0 and 5000
    /// are not taken at their word and get the 60 Hz budget of 15 ms.
    /// </summary>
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
        Play(choice, "Menu", level => new[] { 3.0, 5, 9, 14 }[level]);

        // 7.5 ms at 120 Hz: Low's 3 ms and Medium's 5 fit, High's 9 does not.
        Assert.Equal(1, _engine.Quality.Level);
        var lines = GraphicsLines();
        // One line each for Ultra, High and Medium. Every frame of a missed level is late here, so
        // no level earns a second measure.
        Assert.Equal(3, lines.Count);
        Assert.EndsWith("in Menu; trying the next level down", lines[0], StringComparison.Ordinal);
        Assert.Equal("graphics: Medium draws a frame in 5.0 ms (95 % within 5.0 ms, 7.5 ms allowed) in Menu; kept", lines[2]);
        choice.Detach();
    }

    [Fact]
    public void A_choice_kept_under_the_list_before_its_lowest_level_was_added_keeps_its_level()
    {
        // Putting Basic in front moves each older level up by one, so a number stored under the
        // old list would now name the level below the one meant.
        QualityLevel[] levels = [new("Basic", 1, 0.5f, false, 100, Fog: false, Sky: false, Flat: true, Since: 2), .. Levels];
        using var engine = new GameEngine(new EngineOptions { QualityLevels = levels });
        engine.Settings.Write(QualityChoice.Key, 2); // Medium, in the list without Basic

        var choice = new QualityChoice(engine);
        Assert.False(choice.FirstStart);
        Assert.Equal("Medium", engine.Quality.Current.Name);
        // Medium moves from stored 2 to 3, and the list key records 2, the new level's Since
        // value. Without that record the next start would shift 3 to 4 and turn Medium into High.
        Assert.Equal((3, 2), (engine.Settings.Read(QualityChoice.Key), engine.Settings.Read(StoredQuality.ListKey)));
        choice.Detach();

        // The next start finds it moved already.
        var again = new QualityChoice(engine);
        Assert.Equal("Medium", engine.Quality.Current.Name);
        again.Detach();

        // With nothing measured to hold, the first start falls to the lowest level.
        using var slow = new GameEngine(new EngineOptions { QualityLevels = levels });
        // A second engine is needed because the first already has a stored choice. Play works on
        // the shared engine, so its loop is written out here; at 40 ms a frame all five levels
        // miss in turn.
        var first = new QualityChoice(slow);
        first.Frame(1 / 60.0, 500, opened: "Menu");
        for (var i = 0; i < 3600; i++)
        {
            first.Frame(1 / 60.0, 40, opened: null);
        }

        Assert.Equal("Basic", slow.Quality.Current.Name);
        Assert.Equal((1, 2), (slow.Settings.Read(QualityChoice.Key), slow.Settings.Read(StoredQuality.ListKey)));
        Assert.False(first.Measuring);
        first.Detach();
    }

    [Fact]
    public void A_level_the_player_chose_is_never_measured_and_one_out_of_the_list_is_a_first_start_again()
    {
        StoredQuality.Keep(_engine.Settings, Levels, 1, byPlayer: true);
        var kept = new QualityChoice(_engine);
        Assert.False(kept.FirstStart);
        Assert.False(kept.Measuring);
        Assert.Equal(1, _engine.Quality.Level);
        // 40 ms would miss the 15 ms budget in any scene, so an unchanged level shows that the
        // player's choice is left unmeasured.
        Play(kept, "Level1", level => 40);
        Assert.Equal(1, _engine.Quality.Level);
        kept.Detach();

        // 9 would mean level 8 in a list of four. It counts as no choice at all, even though the
        // one stored before it was the player's, and measuring starts again from Ultra.
        _engine.Settings.Write(QualityChoice.Key, 9);
        var again = new QualityChoice(_engine);
        Assert.True(again.FirstStart);
        Assert.True(again.Measuring);
        Assert.Equal(3, _engine.Quality.Level);
        again.Detach();
    }

    [Fact]
    public void A_scene_change_restarts_the_measure_and_the_players_choice_ends_it_and_is_kept_as_theirs()
    {
        var choice = new QualityChoice(_engine);
        // Slow frames while scenes load are no measure: each scene opened starts the level's measure again.
        for (var i = 0; i < 600; i++)
        {
            // A new scene opens every 30 frames, half a second, which is too short for a measure
            // to finish. So 600 frames of 100 ms must not lower the level.
            choice.Frame(1 / 60.0, 100, opened: i % 30 == 0 ? $"Scene{i}" : null);
        }

        Assert.True(choice.Measuring);
        Assert.Equal(3, _engine.Quality.Level);

        // The level is set on the engine, not through the choice, which has to notice it, stop
        // measuring and store it as the player's.
        _engine.Quality.SetLevel(1, applyExpensiveChanges: true);
        Assert.False(choice.Measuring);
        Assert.Equal((2, 1), (_engine.Settings.Read(QualityChoice.Key), _engine.Settings.Read(StoredQuality.ByPlayerKey)));

        // Measuring has already ended by now, but a further change by the player must still be
        // stored: level 0 as 1.
        _engine.Quality.SetLevel(0, applyExpensiveChanges: true);
        Assert.Equal(1, _engine.Settings.Read(QualityChoice.Key));
        Play(choice, "Level1", level => 40);
        Assert.Equal(0, _engine.Quality.Level);
        choice.Detach();

        // The next run leaves the player's level alone.
        var next = new QualityChoice(_engine);
        Assert.False(next.Measuring);
        next.Detach();
    }
}
