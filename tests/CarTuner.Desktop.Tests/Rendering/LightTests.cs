using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>How the scene's light and fog come out for a view.</summary>
public sealed class LightTests
{
    [Theory]
    // fog start, end, draw distance → start, end used
    [InlineData(50, 260, 1000, 50, 260)]
    [InlineData(50, 260, 150, 50, 150)]
    [InlineData(120, 260, 150, 90, 150)]
    [InlineData(0, 10, 300, 0, 10)]
    public void Fog_that_would_end_beyond_the_view_ends_at_its_edge(float start, float end, float drawDistance, float usedStart, float usedEnd)
    {
        var look = SceneEnvironment.Default with { FogStart = start, FogEnd = end };
        Assert.Equal((usedStart, usedEnd), LitShader.FogRange(look, drawDistance));
    }

    [Fact]
    public void The_default_light_keeps_the_old_shading_and_a_shadow_has_the_ambient_light_only()
    {
        var look = SceneEnvironment.Default;
        // Ambient 0.4, a fifth more facing up and less facing down, plus the sun's 0.6 by the angle.
        Assert.Equal(0.48f + (0.6f * look.ToSun.Y), LitShader.Light(look, new Vector3(0, 1, 0)).X, 3);
        Assert.Equal(0.32f, LitShader.Light(look, new Vector3(0, -1, 0)).X, 3);
        var facing = LitShader.Light(look, look.ToSun);
        Assert.True(facing.X > 0.95f && facing.X == facing.Z, $"a surface facing the sun takes {facing}");

        var tinted = look with { SunColor = new Rgba(255, 0, 0), SunIntensity = 1, Ambient = 0 };
        Assert.Equal(new Vector3(1, 0, 0), LitShader.Light(tinted, tinted.ToSun));
        Assert.Equal(new Rgba(96, 48, 0, 128), LitShader.InShadow(look, new Rgba(200, 100, 0, 128), new Vector3(0, 1, 0)));
    }
}
