using System.Numerics;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;

namespace CarTuner.SceneGen.Tests;

/// <summary>What the shipped menus show beside their buttons: the best times of every level list, the graphics level in use.</summary>
public sealed class PickerAndMarkTests
{
    private static bool Overlap(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    [Theory]
    [InlineData("Menu", "UI/LevelMenu", "UI/LevelMenu/Bests")]
    [InlineData("Finish", "UI/Levels", "UI/Levels/Bests")]
    [InlineData("GameOver", "UI/Levels", "UI/Levels/Bests")]
    public void Every_level_list_shows_each_levels_best_time_beside_its_button(string scene, string list, string bests)
    {
        var settings = new MemorySettings();
        // A best is kept with its splits: the desert course has seven checkpoints.
        settings.Write("BestTime_Level2", 41_250);
        settings.Write("BestSplits_Level2", 7);
        using var engine = ShippedContent.Open(scene, settings);
        // Shown after the menu has started, as its button shows it.
        engine.RunFrame();
        engine.OpenScenes[0].Find(list)!.Activate();
        engine.RunFrames(2);

        var open = engine.OpenScenes[0];
        Assert.Equal("Best 0:41.25", open.Find($"{bests}/Level2")!.Ui!.Text);
        Assert.Equal("", open.Find($"{bests}/Level1")!.Ui!.Text);
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            // Beside its own button, on its row, not over it.
            var button = open.Find($"{list}/{level}")!.Ui!.Rect;
            var best = open.Find($"{bests}/{level}")!.Ui!.Rect;
            Assert.InRange(best.Y + (best.W / 2), button.Y, button.Y + button.W);
            Assert.False(Overlap(button, best), $"{scene}: the best time of {level} lies over its button");
        }
    }

    [Fact]
    public void The_graphics_levels_in_use_mark_lies_over_no_button_of_the_start_menu()
    {
        using var engine = ShippedContent.Open("Menu", new MemorySettings());
        engine.RunFrames(2);
        var shown = engine.OpenScenes[0].AllObjects().Where(o => o.IsVisible && o.Ui is not null).ToList();
        var marks = shown.Where(o => o.Name == "Mark" && o.Parent!.Name.StartsWith("Quality", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(marks);
        Assert.Contains(marks, m => m.Ui!.Text == "in use");
        foreach (var mark in marks)
        {
            foreach (var button in shown.Where(o => o.Ui!.Kind == UiKind.Button))
            {
                Assert.False(Overlap(mark.Ui!.Rect, button.Ui!.Rect), $"'{mark.Path}' lies over '{button.Path}'");
            }
        }
    }
}
