using System.Numerics;

namespace CarTuner.Engine.Scenes;

/// <summary>
/// The look of a scene: its sky, the sun that lights and shades it, the light that reaches
/// surfaces the sun does not, and the fog that fades distant things into the horizon.
/// </summary>
/// <param name="Sky">The sky overhead.</param>
/// <param name="Horizon">The sky at the horizon, blending up into <paramref name="Sky"/>.</param>
/// <param name="SunDirection">The way the sunlight travels (pointing down from a sun above the ground); unit length.</param>
/// <param name="SunColor">The sunlight's colour.</param>
/// <param name="SunIntensity">How strongly the sun lights a surface that faces it (0 for none).</param>
/// <param name="Ambient">Light every surface receives, sun or not (0..1); shadows have only this.</param>
/// <param name="FogColor">What distant things fade into.</param>
/// <param name="FogStart">Distance in metres where fog begins; <see cref="float.PositiveInfinity"/> for no fog.</param>
/// <param name="FogEnd">Distance in metres where things are all fog.</param>
public sealed record SceneEnvironment(
    Rgba Sky,
    Rgba Horizon,
    Vector3 SunDirection,
    Rgba SunColor,
    float SunIntensity,
    float Ambient,
    Rgba FogColor,
    float FogStart,
    float FogEnd)
{
    /// <summary>A clear day: light blue sky, a high sun a little behind and to the right of a view along +z, no fog.</summary>
    public static SceneEnvironment Default { get; } = new(
        new Rgba(150, 186, 224),
        new Rgba(196, 214, 232),
        Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)),
        Rgba.White,
        0.6f,
        0.4f,
        new Rgba(196, 214, 232),
        float.PositiveInfinity,
        float.PositiveInfinity);

    /// <summary>Whether there is fog.</summary>
    public bool HasFog => float.IsFinite(FogStart);

    /// <summary>The direction towards the sun.</summary>
    public Vector3 ToSun => -SunDirection;
}
