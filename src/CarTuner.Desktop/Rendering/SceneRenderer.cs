using System.Numerics;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// Draws a snapshot's shapes through its cameras into the current render target.
/// </summary>
/// <remarks>
/// Cameras draw in scene order, layered: the first clears to the sky, each later one clears only
/// depth and draws over the picture so far, so with one enabled camera (the usual case) it fills
/// the view. A camera looks along its object's local +Z with local +Y up and +X to the right of
/// the picture, so a scene's numbers mean what they say: an object at larger z is further ahead,
/// a yaw of +90° turns the view to the right.
/// <para>
/// The scenery that never moves is baked into meshes (<see cref="StaticScenery"/>); the rest is
/// drawn shape by shape with its transform on the GPU (<see cref="GpuShapes"/>). Both are skipped
/// outside the view and beyond the draw distance. Everything is lit per vertex by the scene's sun
/// and ambient light and faded into its fog (<see cref="LitShader"/>). Shadows fall along the
/// sun's rays onto planes and wide flat slabs facing up: the scenery's own are baked with it; a
/// moving shape's, and any shape's on a moving surface, are made each frame, for shapes in view
/// only. Shadows are drawn after the opaque shapes with a small depth bias, see-through shapes last.
/// </para>
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    internal const float Near = 0.05f;

    /// <summary>How far shadows are pulled towards the eye in depth (of the −1..1 range): enough to win against the surface under them at any distance.</summary>
    internal const float ShadowDepthBias = 1.5e-5f;

    /// <summary>Where the sky's gradient ends above the horizon and the band reaches below it, as the tangent of the angle.</summary>
    private const float SkyTop = 0.7f;

    private const float SkyBottom = -0.05f;
    private const int SkySegments = 16;

    private readonly LitShader _shader = new();
    private readonly GpuShapes _gpu;
    private readonly StaticScenery _scenery;
    private readonly Shadows _shadows = new();
    private readonly List<ShadowReceiver> _movingReceivers = [];
    private readonly Action _drawCasters;
    private ShadowMap? _shadowMap;
    private LitShader? _mapShader;
    private Matrix4x4? _lightViewProjection;
    private SceneSnapshot? _casterScene;

    // The shader of the frame's level, and the variants without fog or light made when first used.
    private readonly LitShader?[] _variants = new LitShader?[4];
    private LitShader _plain;

    public SceneRenderer()
    {
        _gpu = new GpuShapes(_shader);
        _plain = _shader;
        _scenery = new StaticScenery(_gpu);
        _drawCasters = DrawCasters;
    }

    /// <summary>Shadows from a shadow map instead of flattened shapes (measured against them; the game does not use it).</summary>
    internal bool UseShadowMap { get; set; }

    /// <summary>The baked scenery (for the frame figures and tests).</summary>
    public StaticScenery Scenery => _scenery;

    /// <summary>Shapes drawn one by one in the last frame, over all cameras.</summary>
    public int MovingDrawn { get; private set; }

    /// <summary>Shadows made in the last frame (baked ones not counted).</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>Gets the frame's drawing ready, before the picture's target is bound: the baked scenery, and a shadow map if one is used.</summary>
    public void Prepare(SceneSnapshot scene, bool shadows)
    {
        _scenery.Check(scene);
        _lightViewProjection = null;
        if (shadows && UseShadowMap && scene.Cameras.Count > 0)
        {
            _shadowMap ??= new ShadowMap();
            if (_shadowMap.Valid)
            {
                _casterScene = scene;
                _gpu.UseShader(_shader.Shader);
                Raylib.BeginShaderMode(_shader.Shader);
                _lightViewProjection = _shadowMap.Render(scene.Environment, scene.Cameras[0].Position, scene.Cameras[0].Forward, _drawCasters);
                Raylib.EndShaderMode();
            }
        }
    }

    private void DrawCasters()
    {
        _scenery.Draw(null, 0);
        var scene = _casterScene!;
        for (var i = 0; i < scene.LooseCount; i++)
        {
            ref var item = ref scene.Loose(i);
            if (!item.Baked && item.CastShadow)
            {
                _gpu.Draw(item);
            }
        }
    }

    /// <summary>Draws the frame's scenes through every rendering camera into a target of the given aspect ratio (after <see cref="Prepare"/>).</summary>
    /// <param name="fog">Whether the scene's fog is drawn; <paramref name="sky"/>, its band of sky (else the plain sky colour); <paramref name="flat"/>, colours unlit.</param>
    public void Draw(SceneSnapshot scene, float aspect, float drawDistance, bool shadows, bool fog = true, bool sky = true, bool flat = false)
    {
        _plain = fog && !flat ? _shader : (_variants[(fog ? 1 : 0) + (flat ? 2 : 0)] ??= new LitShader(fog: fog, flat: flat));
        var look = scene.Environment;
        MovingDrawn = 0;
        ShadowsDrawn = 0;
        _scenery.VerticesDrawn = 0;
        _scenery.CellsDrawn = 0;
        var flattened = shadows && _lightViewProjection is null;
        if (flattened)
        {
            FindMovingReceivers(scene, look);
        }

        var cameras = scene.Cameras;
        for (var c = 0; c < cameras.Count; c++)
        {
            if (c == 0)
            {
                Raylib.ClearBackground(ToColor(look.Sky));
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }

            DrawView(scene, look, cameras[c], aspect, drawDistance, flattened, sky: sky && c == 0);
        }

        // Software GL draws the pixels only once handed the commands: from here it does while
        // the UI is laid out, instead of at the end of the frame.
        GlStrings.Flush();
    }

    private void DrawView(SceneSnapshot scene, SceneEnvironment look, CameraView view, float aspect, float drawDistance, bool shadows, bool sky)
    {
        var fov = FieldOfView(view);
        var far = Math.Max(drawDistance, Near * 2);
        var camera = new Camera3D(view.Position, view.Position + view.Forward, view.Up, fov, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Near, far);
        Raylib.BeginMode3D(camera);

        // Mirror the picture's x so that the object's +X is to the right when it looks along +Z;
        // the mirror turns the winding of every face, so the front faces are now the culled side.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);

        if (sky)
        {
            DrawSky(look, view.Position, far * 0.5f);
        }

        var shader = _plain;
        if (_lightViewProjection is { } lightViewProjection)
        {
            shader = _mapShader ??= new LitShader(withShadowMap: true);
            shader.SetShadowMap(lightViewProjection);
            _gpu.SetShadowTexture(_shadowMap!.Depth);
        }

        _gpu.UseShader(shader.Shader);
        Raylib.BeginShaderMode(shader.Shader);
        shader.Use(look, view.Position, far);
        var frustum = new Frustum(view, fov, aspect, drawDistance);

        // Opaque shapes replace what is under them: blending them would give the same pixels,
        // but software GL would read and mix every one of them.
        Rlgl.DisableColorBlend();
        _scenery.Draw(frustum, 0);

        // And the baked scenery's pixels while the moving shapes are issued.
        GlStrings.Flush();

        DrawMoving(scene, frustum, opaque: true);
        Rlgl.EnableColorBlend();

        if (shadows)
        {
            var projection = Rlgl.GetMatrixProjection();
            Rlgl.SetMatrixProjection(Biased(projection));
            _scenery.Draw(frustum, 1);
            DrawMovingShadows(scene, look, frustum);
            Rlgl.SetMatrixProjection(projection);
        }

        _scenery.Draw(frustum, 2);
        DrawMoving(scene, frustum, opaque: false);
        _gpu.SetShadowTexture(null);
        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private void DrawMoving(SceneSnapshot scene, in Frustum frustum, bool opaque)
    {
        for (var i = 0; i < scene.LooseCount; i++)
        {
            ref var item = ref scene.Loose(i);
            if (!item.Baked && (item.Color.A == 255) == opaque && frustum.Sees(item.Centre, item.Radius))
            {
                _gpu.Draw(item);
                MovingDrawn++;
            }
        }
    }

    private void FindMovingReceivers(SceneSnapshot scene, SceneEnvironment look)
    {
        _movingReceivers.Clear();
        for (var i = 0; i < scene.LooseCount; i++)
        {
            ref var item = ref scene.Loose(i);
            if (!item.Baked && Shadows.TryReceiver(item, look, out var receiver))
            {
                _movingReceivers.Add(receiver);
            }
        }
    }

    /// <summary>
    /// Shadows that cannot be baked: of moving shapes on any surface, and of the scenery on moving
    /// surfaces; only of shapes in view, so nothing out of the picture throws one into it.
    /// </summary>
    private void DrawMovingShadows(SceneSnapshot scene, SceneEnvironment look, in Frustum frustum)
    {
        var toSun = look.ToSun;
        var scenery = _scenery.Receivers;
        if (_movingReceivers.Count == 0 && scenery.Count == 0)
        {
            return;
        }

        _plain.SetLit(false);

        // Baked shapes throw shadows here only onto moving surfaces.
        var all = _movingReceivers.Count > 0;
        var count = all ? scene.ItemCount : scene.LooseCount;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref all ? ref scene.Item(i) : ref scene.Loose(i);
            if (!Shadows.Casts(item) || (item.Baked && _movingReceivers.Count == 0) || !frustum.Sees(item.Centre, item.Radius))
            {
                continue;
            }

            var distance = float.MaxValue;
            var fromScenery = item.Baked ? -1 : Shadows.Nearest(item, scenery, toSun, ref distance);
            var fromMoving = Shadows.Nearest(item, _movingReceivers, toSun, ref distance);
            var receiver = fromMoving >= 0 ? _movingReceivers[fromMoving] : fromScenery >= 0 ? scenery[fromScenery] : default;
            if (fromMoving < 0 && fromScenery < 0)
            {
                continue;
            }

            var outline = _shadows.Project(item, receiver, toSun, 0.01f);
            if (outline.Length < 3)
            {
                continue;
            }

            ShadowsDrawn++;
            var c = receiver.Shadow;
            Rlgl.CheckRenderBatchLimit(3 * outline.Length);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var k = 1; k + 1 < outline.Length; k++)
            {
                Put(outline[0]);
                Put(outline[k]);
                Put(outline[k + 1]);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        _plain.SetLit(true);
    }

    /// <summary>The sky: a band round the eye from the horizon colour below the horizon up to the sky's colour, drawn behind everything.</summary>
    private static void DrawSky(SceneEnvironment look, Vector3 eye, float radius)
    {
        if (look.Sky == look.Horizon)
        {
            return; // the clear colour is the sky
        }

        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(SkySegments * 12);
        Rlgl.Begin(DrawMode.Quads);
        for (var s = 0; s < SkySegments; s++)
        {
            var a0 = 2 * float.Pi * s / SkySegments;
            var a1 = 2 * float.Pi * (s + 1) / SkySegments;
            var p0 = eye + (new Vector3(float.Cos(a0), 0, float.Sin(a0)) * radius);
            var p1 = eye + (new Vector3(float.Cos(a1), 0, float.Sin(a1)) * radius);
            var up = new Vector3(0, radius * SkyTop, 0);
            var down = new Vector3(0, radius * SkyBottom, 0);
            Color(look.Horizon);
            Put(p0 + down);
            Put(p1 + down);
            Put(p1);
            Put(p0);
            Put(p0);
            Put(p1);
            Color(look.Sky);
            Put(p1 + up);
            Put(p0 + up);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The projection with depth pulled towards the eye by <see cref="ShadowDepthBias"/>.</summary>
    internal static Matrix4x4 Biased(Matrix4x4 projection)
    {
        // raylib's matrices hold the column-vector matrix in the same places: clip z' = z − bias·w.
        var bias = Matrix4x4.Identity;
        bias.M34 = -ShadowDepthBias;
        return Matrix4x4.Multiply(bias, projection);
    }

    private static void Color(Rgba c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private static void Put(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The vertical field of view a camera draws with, in degrees.</summary>
    internal static float FieldOfView(CameraView view) => Math.Clamp(view.FieldOfView, 1f, 179f);

    public void Dispose()
    {
        _shadowMap?.Dispose();
        _mapShader?.Dispose();
        foreach (var variant in _variants)
        {
            variant?.Dispose();
        }

        _scenery.Dispose();
        _gpu.Dispose();
        _shader.Dispose();
    }

    /// <summary>The camera's view volume, for skipping shapes that cannot show (the level benchmarks cull with it too).</summary>
    internal readonly struct Frustum
    {
        private readonly Vector3 _eye;
        private readonly Vector3 _forward;
        private readonly Vector3 _up;
        private readonly Vector3 _right;
        private readonly float _tanY;
        private readonly float _tanX;
        private readonly float _secY;
        private readonly float _secX;
        private readonly float _far;

        public Frustum(CameraView view, float fovDegrees, float aspect, float far)
        {
            _eye = view.Position;
            _forward = view.Forward;
            _up = view.Up;
            _right = Vector3.Cross(view.Up, view.Forward);
            _tanY = float.Tan(fovDegrees * float.Pi / 360f);
            _tanX = _tanY * aspect;
            _secY = float.Sqrt(1 + (_tanY * _tanY));
            _secX = float.Sqrt(1 + (_tanX * _tanX));
            _far = far;
        }

        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - _eye;
            var z = Vector3.Dot(d, _forward);
            if (z < Near - radius || z > _far + radius)
            {
                return false;
            }

            return float.Abs(Vector3.Dot(d, _right)) - (z * _tanX) <= radius * _secX
                && float.Abs(Vector3.Dot(d, _up)) - (z * _tanY) <= radius * _secY;
        }
    }
}
