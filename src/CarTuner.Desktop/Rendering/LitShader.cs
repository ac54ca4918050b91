using System.Numerics;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// The one shader the scene is drawn with: colour per vertex (times the material's colour), lit
/// per vertex by the scene's sun and ambient light, faded into the fog by each pixel's distance from the eye.
/// A vertex without a normal (a shadow) keeps its colour as it is; so does everything while
/// <see cref="SetLit"/> is off (shapes drawn through raylib's batch, whose normals it may not pass).
/// Each variant drops what it does not draw: under software GL every value passed on to the
/// pixels costs, so the one without fog passes no distance and the flat one computes no light.
/// </summary>
internal sealed class LitShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunLight;
        uniform float ambient;
        uniform float lit;
        uniform vec3 eye;
        uniform mat4 lightViewProjection; //map
        out vec4 shade;
        out vec3 dark; //map
        out vec4 fromLight; //map
        out vec3 fromEye; //fog
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            vec3 light = vec3(1.0);
            vec3 shadowed = vec3(1.0);
            if (lit > 0.5 && dot(vertexNormal, vertexNormal) > 0.25) //lit
            { //lit
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz); //lit
                shadowed = vec3(ambient * (1.0 + 0.2 * n.y)); //lit
                light = shadowed + sunLight * max(dot(n, toSun), 0.0); //lit
            } //lit
            shade = vec4(min(base.rgb * light, vec3(1.0)), base.a);
            dark = min(base.rgb * shadowed, vec3(1.0)); //map
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz; //world
            fromLight = lightViewProjection * vec4(world, 1.0); //map
            fromEye = world - eye; //fog
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec4 shade;
        in vec3 dark; //map
        in vec4 fromLight; //map
        in vec3 fromEye; //fog
        uniform vec2 fogRange; //fog
        uniform vec3 fogColor; //fog
        uniform sampler2D texture1; //map
        out vec4 finalColor;
        void main()
        {
            vec3 c = shade.rgb;
            vec3 p = fromLight.xyz / fromLight.w * 0.5 + 0.5; //map
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0 && p.z - 0.0015 > texture(texture1, p.xy).r) //map
            { //map
                c = dark; //map
            } //map
            // By each pixel's own distance: a shape whose corners are all in the fog (a ground
            // larger than the view's reach) is clear where it is near.
            float fog = clamp((length(fromEye) - fogRange.x) * fogRange.y, 0.0, 1.0); //fog
            finalColor = vec4(mix(c, fogColor, fog), shade.a); //fog
            finalColor = vec4(c, shade.a); //clear
        }
        """;

    private readonly int _toSun;
    private readonly int _sunLight;
    private readonly int _ambient;
    private readonly int _lit;
    private readonly int _eye;
    private readonly int _fogRange;
    private readonly int _fogColor;
    private readonly int _model;
    private readonly int _normal;
    private readonly int _diffuse;
    private readonly int _lightViewProjection;

    /// <param name="withShadowMap">The variant that reads a shadow map; the plain one spends nothing on it (under software GL every value passed to the pixels costs).</param>
    /// <param name="fog">Whether the scene's fog is drawn.</param>
    /// <param name="flat">Colours as they are, without the sun's and the ambient light.</param>
    public LitShader(bool withShadowMap = false, bool fog = true, bool flat = false)
    {
        WithShadowMap = withShadowMap;
        Fog = fog;
        Flat = flat;
        Shader = Raylib.LoadShaderFromMemory(Variant(VertexSource, withShadowMap, fog, flat), Variant(FragmentSource, withShadowMap, fog, flat));
        _toSun = Raylib.GetShaderLocation(Shader, "toSun");
        _sunLight = Raylib.GetShaderLocation(Shader, "sunLight");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _eye = Raylib.GetShaderLocation(Shader, "eye");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _model = Raylib.GetShaderLocation(Shader, "matModel");
        _normal = Raylib.GetShaderLocation(Shader, "matNormal");
        _diffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
        _lightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
    }

    public Shader Shader { get; }

    public bool WithShadowMap { get; }

    public bool Fog { get; }

    public bool Flat { get; }

    /// <summary>
    /// The source of a variant: a line marked "//map" is kept for the shadow-map variant, "//fog"
    /// with fog, "//clear" without, "//lit" unless flat, "//world" where a variant needs the
    /// vertex's place in the world (fog or a shadow map); unmarked lines are always kept.
    /// </summary>
    internal static string Variant(string source, bool withShadowMap, bool fog = true, bool flat = false)
    {
        var kept = new List<string>();
        foreach (var line in source.Split('\n'))
        {
            var at = line.IndexOf("//", StringComparison.Ordinal);
            var mark = at >= 0 ? line[(at + 2)..].Trim() : "";
            var keep = mark switch
            {
                "map" => withShadowMap,
                "fog" => fog,
                "clear" => !fog,
                "lit" => !flat,
                "world" => fog || withShadowMap,
                _ => true,
            };
            if (keep)
            {
                kept.Add(mark is "map" or "fog" or "clear" or "lit" or "world" ? line[..at].TrimEnd() : line);
            }
        }

        return string.Join('\n', kept);
    }

    /// <summary>Whether the GL took the shader (without it raylib falls back to its own, unlit and without fog).</summary>
    public bool Loaded => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the scene's light and fog for a view from <paramref name="eye"/> that ends at <paramref name="drawDistance"/>.</summary>
    public void Use(SceneEnvironment look, Vector3 eye, float drawDistance)
    {
        Raylib.SetShaderValue(Shader, _toSun, look.ToSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunLight, ToVector(look.SunColor) * look.SunIntensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, look.Ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        var (start, end) = FogRange(look, drawDistance);
        var range = look.HasFog ? new Vector2(start, 1 / (end - start)) : new Vector2(1e30f, 0);
        Raylib.SetShaderValue(Shader, _fogRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _fogColor, ToVector(look.FogColor), ShaderUniformDataType.Vec3);
        SetLit(true);
    }

    /// <summary>The shadow map's light view × projection (raylib's order), for the shadow-map variant.</summary>
    public void SetShadowMap(Matrix4x4 lightViewProjection) => Raylib.SetShaderValueMatrix(Shader, _lightViewProjection, lightViewProjection);

    /// <summary>Lit shading on, or colours as they are with no model transform (for raylib's batch, already in world terms).</summary>
    public void SetLit(bool lit)
    {
        Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        if (!lit)
        {
            Raylib.SetShaderValueMatrix(Shader, _model, Matrix4x4.Identity);
            Raylib.SetShaderValueMatrix(Shader, _normal, Matrix4x4.Identity);
            Raylib.SetShaderValue(Shader, _diffuse, Vector4.One, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Where the fog starts and ends for a view of that draw distance: a scene's fog that would end
    /// beyond the view ends at its edge instead, so things fade out rather than vanish there.
    /// </summary>
    public static (float Start, float End) FogRange(SceneEnvironment look, float drawDistance)
    {
        var end = float.Min(look.FogEnd, drawDistance);
        var start = float.Min(look.FogStart, end * 0.6f);
        return (start, float.Max(end, start + 0.01f));
    }

    /// <summary>What the shader makes of a colour lit by the scene's light from a surface facing <paramref name="normal"/> (for the UI's shading and tests).</summary>
    public static Vector3 Light(SceneEnvironment look, Vector3 normal) =>
        new Vector3(look.Ambient * (1 + (0.2f * normal.Y))) + (ToVector(look.SunColor) * look.SunIntensity * float.Max(0, Vector3.Dot(normal, look.ToSun)));

    /// <summary>The colour of a surface facing <paramref name="normal"/> in shadow: ambient light only.</summary>
    public static Rgba InShadow(SceneEnvironment look, Rgba color, Vector3 normal)
    {
        var light = look.Ambient * (1 + (0.2f * normal.Y));
        return new Rgba(Scale(color.R, light), Scale(color.G, light), Scale(color.B, light), color.A);
    }

    /// <summary>A colour times a brightness (for the UI's buttons).</summary>
    public static Color Shade(Rgba color, float light) => new(Scale(color.R, light), Scale(color.G, light), Scale(color.B, light), color.A);

    private static byte Scale(byte channel, float by) => (byte)float.Min(255, channel * by);

    public static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
