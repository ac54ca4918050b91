/*
 * Builds a scene's environment by starting from the defaults and replacing what the JSON gives:
 * sky, horizon and ambient first, then the sun, then the fog. A section that is missing or null
 * leaves its defaults untouched. The horizon has to be read before the fog, whose colour falls
 * back to it.
 */
using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>Reads a scene file's optional "environment"; keys left out keep the defaults of <see cref="SceneEnvironment.Default"/>.</summary>
internal static class EnvironmentReader
{
    private static readonly string[] Properties = ["sky", "horizon", "sun", "ambient", "fog"];
    private static readonly string[] SunProperties = ["direction", "color", "intensity"];
    private static readonly string[] FogProperties = ["color", "start", "end"];

    /// <exception cref="JsonFileException">A key or value that is not allowed, with its line.</exception>
    public static SceneEnvironment Read(JsonNode? node)
    {
        var look = SceneEnvironment.Default;
        if (node is not { IsNull: false } environment)
        {
            return look;
        }

        var f = new JsonFields(environment, "\"environment\"", Properties);
        look = look with
        {
            Sky = f.Color("sky") ?? look.Sky,
            Horizon = f.Color("horizon") ?? look.Horizon,
            Ambient = f.Number("ambient", look.Ambient, 0, 1),
        };

        if (f["sun"] is { IsNull: false } sunNode)
        {
            var sun = new JsonFields(sunNode, "\"sun\" of \"environment\"", SunProperties);
            var direction = sun.Vector3("direction", look.SunDirection);
            // The negated comparison also catches NaN, which is never greater than anything. The
            // limit is on the squared length, so vectors up to about 1e-6 long are refused, as are
            // those whose square overflows: 1e20 squared exceeds a float. Normalize could not give
            // a usable direction for these.
            if (!(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.LengthSquared()))
            {
                throw new JsonFileException(sun["direction"]!.Value.Position, "\"direction\" of \"sun\" of \"environment\": the way the sunlight travels, not [0, 0, 0]");
            }

            look = look with
            {
                SunDirection = Vector3.Normalize(direction),
                SunColor = sun.Color("color") ?? look.SunColor,
                SunIntensity = sun.Number("intensity", look.SunIntensity, 0, 4),
            };
        }

        if (f["fog"] is { IsNull: false } fogNode)
        {
            var fog = new JsonFields(fogNode, "\"fog\" of \"environment\"", FogProperties);
            var start = fog.Number("start", 0, 0, 1e6f);
            // The default end follows the start: "start": 50 alone gives fog from 50 to 150. Equal
            // values are refused, so "end": 0 alone fails against the default start of 0.
            var end = fog.Number("end", start + 100, 0, 1e6f);
            if (end <= start)
            {
                throw new JsonFileException((fog["end"] ?? fogNode).Position, $"\"end\" of \"fog\" of \"environment\": the fog must end beyond where it starts ({start:0.##} m), not at {end:0.##} m");
            }

            // look.Horizon is already the file's own horizon if it gave one, so uncoloured fog
            // matches it.
            look = look with { FogColor = fog.Color("color") ?? look.Horizon, FogStart = start, FogEnd = end };
        }

        return look;
    }
}
