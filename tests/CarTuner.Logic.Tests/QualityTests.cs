/*
 * Checks that both settings components pass a quality index to the engine and that the engine
 * clamps it, warns and reports the change. Each test builds a Panel, which holds an engine with
 * four known levels and one component and records the change events. SetQuality goes through the
 * engine's Invoke, so an exception would show up as a fault and not reach the test.
 */
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The quality buttons hand the level to the engine, which clamps one outside its list.</summary>
public sealed class QualityTests
{
    /// <summary>
    /// The expected results depend on this array: its length gives the "0..3" in the warnings, and
    /// its names appear in the warnings and the recorded changes.
    /// </summary>
    private static readonly QualityLevel[] Levels =
    [
        new("Low", 1, 0.75f, false, 150),
        new("Medium", 1, 1f, true, 300),
        new("High", 2, 1f, true, 600),
        new("Ultra", 4, 1f, true, 1000),
    ];

    private sealed class Panel : IDisposable
    {
        /// <summary>
        /// The component comes as a Type so that one theory can run the same rows against both
        /// classes.
        /// </summary>
        public Panel(Type component)
        {
            Engine = new GameEngine(new EngineOptions { QualityLevels = Levels });
            Component = Engine.CreateScene("Settings").CreateObject("Panel").AddComponent(component);
            // Listening starts only after the engine and component exist, so just later changes
            // are recorded. A "+" marks a change made with the expensive flag, as in "Medium+".
            Engine.Quality.Changed += (level, expensive) => Changes.Add($"{level.Name}{(expensive ? "+" : "")}");
        }

        public GameEngine Engine { get; }

        public GameComponent Component { get; }

        public List<string> Changes { get; } = [];

        public string[] Warnings => [.. Engine.Log.Lines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Text)];

        public void SetQuality(int index) =>
            Engine.Invoke(Component, ComponentTypeInfo.Of(Component.GetType()).FindOperation("SetQuality")!, index);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Each row holds the component, the index asked for, the level expected and the warning, where
    /// null means none. The int extremes would expose arithmetic on the index that overflows before
    /// clamping.
    /// </summary>
    public static TheoryData<Type, int, int, string?> Cases()
    {
        var data = new TheoryData<Type, int, int, string?>();
        foreach (var type in new[] { typeof(SettingMenu), typeof(settingmy) })
        {
            data.Add(type, 0, 0, null);
            data.Add(type, 2, 2, null);
            data.Add(type, 3, 3, null);
            data.Add(type, -1, 0, "quality level -1 is outside 0..3; using 0 (Low)");
            data.Add(type, 4, 3, "quality level 4 is outside 0..3; using 3 (Ultra)");
            data.Add(type, int.MinValue, 0, "quality level -2147483648 is outside 0..3; using 0 (Low)");
            data.Add(type, int.MaxValue, 3, "quality level 2147483647 is outside 0..3; using 3 (Ultra)");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_in_force_is_the_one_set_with_costly_changes_and_a_number_outside_the_list_clamps(Type component, int index, int level, string? warning)
    {
        using var panel = new Panel(component);
        panel.SetQuality(index);

        Assert.Equal(level, panel.Engine.Quality.Level);
        // The interface must report the same level as the class itself.
        Assert.Equal(level, ((IQuality)panel.Engine.Quality).Level);
        // A clamped index still raises exactly one change, named after the level used: 4 gives
        // "Ultra+".
        Assert.Equal([$"{Levels[level].Name}+"], panel.Changes);
        Assert.Equal(warning is null ? [] : [warning], panel.Warnings);
        Assert.Empty(panel.Engine.Faults.Entries);
    }

    [Theory]
    [InlineData(typeof(SettingMenu))]
    [InlineData(typeof(settingmy))]
    public void Setting_the_level_in_force_again_sets_it_again_and_changes_nothing_else(Type component)
    {
        using var panel = new Panel(component);
        panel.SetQuality(1);
        panel.SetQuality(1);

        // The second call raises the event again even though the level is already 1.
        Assert.Equal((1, "Medium+ Medium+"), (panel.Engine.Quality.Level, string.Join(" ", panel.Changes)));
        Assert.Empty(panel.Warnings);
        // An empty store shows that the chosen level is not saved in the settings.
        Assert.Empty(((MemorySettings)panel.Engine.Settings).Values);
    }
}
