/*
 * Checks the scenes in the build list: their files match the generator's output, they run without
 * faults, and their buttons, cameras and lighting hold together. Theories take their scene names
 * from ShippedContent, either the whole build list or only the scenes with a template. The three
 * internal checks take the content as a parameter, so GeneratorRunTests can apply them to a
 * changed copy. Tests that play a scene open a headless engine of their own and dispose of it at
 * the end.
 */
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.SceneGen.Tests;

/// <summary>The scene files the game ships: generated, loadable, and bound to what exists.</summary>
public sealed class ShippedSceneTests
{
    [Fact]
    public void The_shipped_scenes_and_sharedTrees_are_exactly_what_the_generator_writes() => GeneratedFilesAreCurrent(ShippedContent.Directory);

    /// <summary>
    /// Every file the generator writes is as it would write it, the record lists exactly those,
    /// and nothing it wrote before is left over; the other scenes and shared trees are an author's.
    /// </summary>
    internal static void GeneratedFilesAreCurrent(string content)
    {
        // Generate gives the expected text by relative path. Comparing file by file lets a failure
        // name the file and the command that mends it.
        var files = SceneGenerator.Generate(content);
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(content, relative);
            Assert.True(File.Exists(path), $"{relative} is missing: run dotnet run --project tools/CarTuner.SceneGen");
            Assert.True(text == File.ReadAllText(path), $"{relative} differs from what the generator writes: run dotnet run --project tools/CarTuner.SceneGen");
        }

        // The loop above sees only files the generator writes now; this check also finds those it
        // wrote earlier and writes no more.
        var check = GeneratorRun.Run(content, check: true);
        Assert.True(check.Stale.Count == 0, $"{string.Join("\n", check.Stale)}\nrun dotnet run --project tools/CarTuner.SceneGen");
        // Both sides are sorted, so the record's order doesn't matter, but a missing, extra or
        // doubled entry fails.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), GeneratorRun.Recorded(content).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_build_list_starts_with_the_menu_and_holds_the_scenes_the_game_loads_by_name()
    {
        var list = ShippedContent.Content.BuildList;
        Assert.Equal("Menu", list[0]);
        // An author's own scenes may stand anywhere in the list; the generator's keep their order.
        Assert.Equal(["Menu", "Level1", "Level2", "Level3", "Finish", "GameOver"], ShippedContent.GeneratedScenes(ShippedContent.Directory));
    }

    [Theory]
    [MemberData(nameof(ShippedContent.AllScenes), MemberType = typeof(ShippedContent))]
    public void Every_scene_of_the_build_list_loads_and_runs_two_seconds_without_a_fault(string scene) =>
        RunsWithoutAFault(ShippedContent.Content, scene, oneCamera: SceneGenerator.HasTemplate(ShippedContent.Directory, scene));

    /// <param name="oneCamera">The scene draws through exactly one camera (each shipped scene does; an author's may do otherwise).</param>
    internal static void RunsWithoutAFault(ContentFolder content, string scene, bool oneCamera)
    {
        using var engine = ShippedContent.Open(content, scene);
        // 120 frames of 1/60 second are the two seconds.
        engine.RunFrames(120);

        // Faults are collected by the engine and don't stop the frames, so they have to be looked
        // for after the run.
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
        // The scene must still be the only one open, so one that moves on to another by itself
        // within two seconds fails.
        Assert.Equal([scene], engine.OpenScenes.Select(s => s.Name));
        // The cameras are counted only when oneCamera is set; otherwise the condition is true at
        // once.
        Assert.True(!oneCamera || engine.OpenScenes[0].AllObjects().Count(o => o.Camera is { IsRendering: true }) == 1, $"{scene} does not draw through one camera");
    }

    [Theory]
    [MemberData(nameof(ShippedContent.AllScenes), MemberType = typeof(ShippedContent))]
    public void Every_button_is_bound_to_an_operation_of_a_component_on_its_target(string scene) =>
        ButtonsAreBound(ShippedContent.Content, scene, mustHaveButtons: SceneGenerator.HasTemplate(ShippedContent.Directory, scene));

    internal static void ButtonsAreBound(ContentFolder content, string scene, bool mustHaveButtons)
    {
        using var engine = ShippedContent.Open(content, scene);
        // AllObjects holds hidden objects too, so the buttons of closed menus are checked as well.
        var buttons = engine.OpenScenes[0].AllObjects().Where(o => o.Ui?.Kind == UiKind.Button).ToList();

        // Without this a scene that lost its buttons would pass, since the loop below would have
        // nothing to check.
        Assert.True(!mustHaveButtons || buttons.Count > 0, $"{scene} has no buttons");
        foreach (var button in buttons)
        {
            var click = button.Ui!.OnClick;
            Assert.True(click is not null, $"the button '{button.Path}' is bound to nothing");
            Assert.Contains(click.Component, click.Target.Components);
            // The component may be of the declaring class or derive from it, so an inherited
            // operation passes and a method of an unrelated class fails.
            Assert.True(click.Operation.Method.DeclaringType!.IsInstanceOfType(click.Component), $"'{button.Path}': {click.Operation.Name} is not an operation of {click.Component.GetType().Name}");
            Assert.False(string.IsNullOrWhiteSpace(button.Ui.Text), $"the button '{button.Path}' has no text");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedContent.Scenes), MemberType = typeof(ShippedContent))]
    public void Every_camera_of_a_camera_switch_is_a_distinct_camera_of_the_scene(string scene)
    {
        using var engine = ShippedContent.Open(scene);
        // A scene without a camera switch passes with nothing to check.
        foreach (var switcher in engine.OpenScenes[0].AllObjects().SelectMany(o => o.Components).OfType<Logic.Scripts.MyCamera>())
        {
            var cameras = new[] { switcher.Cam1, switcher.Cam2, switcher.Cam3, switcher.Cam4, switcher.Cam5, switcher.Cam6, switcher.Cam7, switcher.Cam8, switcher.Cam9, switcher.Cam10, switcher.Cam11 };
            // Nulls are ruled out first because Distinct counts null as a value: ten cameras and
            // one null would also make 11.
            Assert.All(cameras, c => Assert.NotNull(c));
            Assert.Equal(11, cameras.Distinct().Count());
        }
    }

    [Fact]
    public void Each_level_has_its_own_light_dusk_day_and_night_and_the_workshop_ceiling_lamps_throw_no_shadow()
    {
        // The mean of the three channels: (30, 60, 90) gives 60. Dividing by 3f keeps the
        // fraction.
        static float Brightness(Rgba c) => (c.R + c.G + c.B) / 3f;
        var looks = new[] { "Level1", "Level2", "Level3" }.ToDictionary(n => n, Look);
        var dusk = looks["Level1"];
        var day = looks["Level2"];
        var night = looks["Level3"];
        // Dusk here means a horizon with more red than blue and a slanting sun: a unit direction
        // with Y = -1 points straight down, so Y must lie above -0.8.
        Assert.True(dusk.Horizon.R > dusk.Horizon.B && dusk.SunDirection.Y > -0.8f, $"Level 1 is no dusk: {dusk}");
        Assert.True(Brightness(day.Sky) > Brightness(dusk.Sky) && Brightness(dusk.Sky) > Brightness(night.Sky), "day, dusk and night skies in that order of brightness");
        // Night needs a weaker sun than day and a dark sky: (10, 15, 25) has a mean of about 16.7
        // and passes the limit of 20.
        Assert.True(night.SunIntensity < day.SunIntensity && Brightness(night.Sky) < 20, $"Level 3 is no night: {night}");
        Assert.All(looks.Values, l => Assert.True(l.HasFog && l.FogEnd > l.FogStart));

        using var menu = ShippedContent.Open("Menu");
        var lamps = menu.OpenScenes[0].AllObjects().Where(o => o.Parent?.Name == "Lamps" && o.Shape is not null).ToList();
        // Assert.All passes on an empty list, so a renamed "Lamps" object would otherwise go
        // unnoticed.
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.False(l.Shape!.CastShadow, $"{l.Path} casts a shadow"));
    }

    /// <summary>
    /// Reads the environment as the scene opens, before any frame has run. The caller uses it after
    /// the engine has been disposed of.
    /// </summary>
    private static SceneEnvironment Look(string scene)
    {
        using var engine = ShippedContent.Open(scene);
        return engine.OpenScenes[0].Environment;
    }
}
