/*
 * Checks how a scene file's environment block and the castShadow flag of a shape turn into values
 * on the opened scene. The tests for valid input go through Open, which writes the JSON, prepares
 * it and opens it in a new engine; the test for bad input stops at Prepare and compares the
 * position and text of the error.
 */
using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>A scene's look ("environment") and the shapes' "castShadow", as scene files give them.</summary>
public sealed class EnvironmentTests
{
    /// <summary>
    /// The fixture is disposed on return, so the tests read the scene when its content fixture is
    /// already gone.
    /// </summary>
    private static Scene Open(string json)
    {
        using var content = new ContentFixture("Look");
        content.Scene("Look", json);
        var engine = new GameEngine();
        return engine.OpenScene(content.Open().Prepare("Look"));
    }

    [Fact]
    public void The_environment_is_read_whole_and_keys_left_out_keep_the_defaults()
    {
        var night = Open("""
            { "environment": { "sky": "#03060f", "horizon": "#17223d",
                "sun": { "direction": [0, -2, 0], "color": "#9db4e6", "intensity": 0.3 },
                "ambient": 0.25, "fog": { "color": "#111a2e", "start": 50, "end": 260 } },
              "objects": [] }
            """).Environment;
        Assert.Equal(new Rgba(3, 6, 15), night.Sky);
        Assert.Equal(new Rgba(0x17, 0x22, 0x3d), night.Horizon);
        // The file gives [0, -2, 0]: the direction is scaled to length 1, and ToSun is its
        // opposite.
        Assert.Equal(new Vector3(0, -1, 0), night.SunDirection);
        Assert.Equal(new Vector3(0, 1, 0), night.ToSun);
        Assert.Equal((0.3f, 0.25f), (night.SunIntensity, night.Ambient));
        Assert.Equal((new Rgba(0x11, 0x1a, 0x2e), 50f, 260f), (night.FogColor, night.FogStart, night.FogEnd));
        Assert.True(night.HasFog);

        var partial = Open("""{ "environment": { "sky": "#102030", "fog": { "start": 10 } }, "objects": [] }""").Environment;
        var d = SceneEnvironment.Default;
        // A fog given only its start of 10 ends at 110 and takes the default horizon's colour;
        // everything else but the sky equals the default.
        Assert.Equal(d with { Sky = new Rgba(16, 32, 48), FogColor = d.Horizon, FogStart = 10, FogEnd = 110 }, partial);

        var none = Open("""{ "objects": [] }""").Environment;
        // Without an environment block the shared default instance itself is expected, not an
        // equal copy.
        Assert.Same(SceneEnvironment.Default, none);
        Assert.False(none.HasFog);
    }

    [Fact]
    public void A_shape_casts_a_shadow_unless_it_says_otherwise()
    {
        var scene = Open("""
            { "objects": [
                { "name": "Lamp", "shape": { "kind": "sphere", "color": "#fff6d8", "castShadow": false } },
                { "name": "Car", "shape": { "kind": "box" } } ] }
            """);
        Assert.False(scene.Find("Lamp")!.Shape!.CastShadow);
        Assert.True(scene.Find("Car")!.Shape!.CastShadow);
    }

    [Theory]
    [InlineData("""{ "skye": "#000000" }""", "\"skye\"", "unknown property \"skye\"")]
    [InlineData("""{ "ambient": 2 }""", "2", "\"ambient\"")]
    [InlineData("""{ "sky": "blue" }""", "\"blue\"", "a colour")]
    [InlineData("""{ "sun": { "direction": [0, 0, 0] } }""", "[0, 0, 0]", "not [0, 0, 0]")]
    [InlineData("""{ "fog": { "start": 100, "end": 50 } }""", "50", "must end beyond where it starts")]
    [InlineData("""{ "fog": { "start": -5 } }""", "-5", "\"start\"")]
    public void A_bad_environment_is_refused_with_its_line_and_column(string environment, string marker, string expected)
    {
        using var content = new ContentFixture("Look");
        var line2 = $"  \"environment\": {environment},";
        content.Scene("Look", $"{{\n{line2}\n  \"objects\": []\n}}\n");

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Look"));

        var column = line2.IndexOf(marker, StringComparison.Ordinal) + 1;
        Assert.StartsWith($"{content.ScenePath("Look")}:2:{column}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
