using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>What a <see cref="RetainedFloor"/> draws of the picture, and how.</summary>
/// <param name="BoxesOnly">Only the visible boxes: no other shapes, no shadows, no sky band, no UI.</param>
/// <param name="Shadows">The visible shapes' flat shadows (where the quality level has shadows).</param>
/// <param name="Lit">Through the game's lit and fogged shader (the sky band with raylib's own, as the game draws it), else unlit in the shapes' colours.</param>
/// <param name="Ui">The sky band and the scene's UI: the whole picture the game shows.</param>
/// <param name="Instanced">Each kind of shape one unit mesh drawn once for all its instances, else every shape in one mesh.</param>
internal sealed record FloorParts(bool BoxesOnly = false, bool Shadows = true, bool Lit = false, bool Ui = false, bool Instanced = false)
{
    public override string ToString() =>
        BoxesOnly ? $"boxes {(Instanced ? "instanced" : "one mesh")}" : $"{(Lit ? "lit" : "unlit")}{(Ui ? " with sky and UI" : "")}{(Instanced ? " instanced" : "")}";
}

/// <summary>
/// The floor under a scene's frame: the picture <see cref="BareFrame"/> draws — the visible shapes
/// and their flat shadows through the player's camera, into the same render-texture chain — with
/// the fewest draws raylib allows: meshes uploaded once, then either every shape in one mesh (one
/// draw) or each kind of shape one unit mesh drawn once for all its instances
/// (<see cref="Raylib.DrawMeshInstanced(Mesh, Material, Matrix4x4[], int)"/>, with a shader that
/// takes each instance's transform and colour), the shadows one mesh more. With the UI it adds
/// what else the game's picture shows: the sky's band (one mesh) and the scene's UI through
/// raylib's plain calls (a rectangle and a text a panel or button, a text a label), all in one
/// batch of the font's texture. With <c>Lit</c> the shapes go through the game's lit and fogged
/// shader, so that a ratio against the game compares drawing, not lighting. Nothing is worked out
/// per frame.
/// </summary>
internal sealed unsafe class RetainedFloor : IDisposable
{
    /// <summary>Reads each instance's transform; its colour rides in the transform's unused bottom row.</summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 shade;
        void main()
        {
            mat4 m = instanceTransform;
            shade = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedFragment = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main()
        {
            finalColor = shade;
        }
        """;

    private const int SkySegments = 16;

    private readonly LevelView _view;
    private readonly List<Mesh> _meshes = [];
    private readonly Mesh? _opaque;
    private readonly List<(Mesh Mesh, bool Mirrored, Matrix4x4[] Instances)> _instanced = [];
    private readonly Mesh? _sky;
    private Material _material;
    private Material _skyMaterial;
    private Material _instanceMaterial;
    private readonly Shader _instanceShader;
    private readonly LitShader? _lit;
    private readonly SceneEnvironment _look;
    private readonly float _far;
    private readonly ViewTarget _target = new();
    private readonly UiElement[] _ui;
    private readonly UiLayout _layout;
    private readonly GameFont _font;

    /// <summary>Takes the view from a settled scene; the window must be open.</summary>
    public RetainedFloor(GameEngine engine, LevelView view, FloorParts parts, GameFont font)
    {
        var quality = engine.Quality.Current;
        Parts = parts;
        _view = view;
        _far = Math.Max(quality.DrawDistance, SceneRenderer.Near * 2);
        _look = engine.OpenScenes[0].Environment;
        var shapes = parts.BoxesOnly ? [.. view.Shapes.Where(s => s.Kind == ShapeKind.Box)] : view.Shapes;
        var geometry = new GeometryBuffer();
        if (parts.Instanced)
        {
            foreach (var group in shapes.Where(s => s.Color.A == 255).Concat(shapes.Where(s => s.Color.A < 255))
                .GroupBy(s => (s.Kind, Mirrored: s.Transform.GetDeterminant() < 0)))
            {
                geometry.Clear();
                geometry.AddShape(new DrawItem { Transform = Matrix4x4.Identity, Kind = group.Key.Kind, Color = Rgba.White });
                _instanced.Add((geometry.Upload(withColors: false), group.Key.Mirrored, [.. group.Select(Instance)]));
            }

            geometry.Clear();
        }
        else
        {
            // Nearest first: a pixel that a nearer shape has already covered fails the depth test
            // before it is filled again (the picture is the same in any order).
            var eye = view.Camera.Position;
            foreach (var shape in shapes.Where(s => s.Color.A == 255).OrderBy(s => Vector3.DistanceSquared(s.Transform.Translation, eye)))
            {
                geometry.AddShape(shape);
            }

            // The opaque shapes are drawn unblended, as the game draws them; what is see-through after them.
            if (geometry.VertexCount > 0)
            {
                Vertices += geometry.VertexCount;
                _opaque = geometry.Upload();
                geometry.Clear();
            }
        }

        if (!parts.BoxesOnly && parts.Shadows && quality.Shadows)
        {
            foreach (var shadow in LevelScenes.Shadows(engine, view, _look))
            {
                var raised = shadow.Outline.Select(p => p + new Vector3(0, 0.02f, 0)).ToArray();
                geometry.AddPolygon(raised, shadow.Color);
            }
        }

        if (!parts.Instanced)
        {
            foreach (var shape in shapes.Where(s => s.Color.A < 255))
            {
                geometry.AddShape(shape);
            }
        }

        Vertices += geometry.VertexCount + _instanced.Sum(g => g.Mesh.VertexCount * g.Instances.Length);
        if (geometry.VertexCount > 0)
        {
            _meshes.Add(geometry.Upload());
        }

        _material = Raylib.LoadMaterialDefault();
        _instanceShader = Raylib.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
        _instanceShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanceShader, "instanceTransform");
        _instanceMaterial = Raylib.LoadMaterialDefault();
        _instanceMaterial.Shader = _instanceShader;
        if (parts.Lit)
        {
            _lit = new LitShader();
            _material.Shader = _lit.Shader;
        }
        else if (font.PlainShader() is { } plain)
        {
            // The colours as they are, with no texture read at each pixel (raylib's own shader samples its white one).
            _material.Shader = plain;
        }

        if (parts.Ui && _look.Sky != _look.Horizon)
        {
            _skyMaterial = Raylib.LoadMaterialDefault();
            _sky = SkyBand(_look, view.Camera.Position, _far * 0.5f);
        }

        var snapshot = new SceneSnapshot();
        snapshot.Collect(engine);
        _ui = parts.Ui ? [.. snapshot.Ui] : [];
        _layout = UiLayout.For(Desktop.Window.GameWindow.DefaultWidth, Desktop.Window.GameWindow.DefaultHeight);
        _font = font;
        _target.Prepare(Desktop.Window.GameWindow.DefaultWidth, Desktop.Window.GameWindow.DefaultHeight, quality.RenderScale, quality.AntiAliasing);
    }

    public FloorParts Parts { get; }

    /// <summary>Vertices drawn a frame.</summary>
    public int Vertices { get; }

    /// <summary>Draws a frame: the sky band, the opaque mesh and the see-through one, one per instanced group, and one batch for the UI.</summary>
    public int DrawCalls => (_sky is null ? 0 : 1) + (_opaque is null ? 0 : 1) + _meshes.Count + _instanced.Count + (_ui.Length > 0 ? 1 : 0);

    /// <summary>
    /// An instance's transform as raylib's instancing takes it (column vectors), its colour in the
    /// bottom row that an affine transform leaves at 0 0 0 1 (the shader puts that back).
    /// </summary>
    private static Matrix4x4 Instance(DrawItem item)
    {
        var m = Matrix4x4.Transpose(item.Transform);
        m.M41 = item.Color.R / 255f;
        m.M42 = item.Color.G / 255f;
        m.M43 = item.Color.B / 255f;
        m.M44 = item.Color.A / 255f;
        return m;
    }

    /// <summary>The band the game draws round the eye, from the horizon's colour below the horizon up to the sky's.</summary>
    private static Mesh SkyBand(SceneEnvironment look, Vector3 eye, float radius)
    {
        var geometry = new GeometryBuffer();
        var up = new Vector3(0, radius * 0.7f, 0);
        var down = new Vector3(0, radius * -0.05f, 0);
        for (var s = 0; s < SkySegments; s++)
        {
            var a0 = 2 * float.Pi * s / SkySegments;
            var a1 = 2 * float.Pi * (s + 1) / SkySegments;
            var p0 = eye + (new Vector3(float.Cos(a0), 0, float.Sin(a0)) * radius);
            var p1 = eye + (new Vector3(float.Cos(a1), 0, float.Sin(a1)) * radius);
            geometry.AddPolygon([p0 + down, p1 + down, p1, p0], look.Horizon);
            foreach (var (p, c) in new[] { (p0, look.Horizon), (p1, look.Horizon), (p1 + up, look.Sky), (p0, look.Horizon), (p1 + up, look.Sky), (p0 + up, look.Sky) })
            {
                geometry.AddUnlit(p, c);
            }
        }

        return geometry.Upload();
    }

    public void Draw()
    {
        Raylib.BeginDrawing();
        _target.Begin();
        Raylib.ClearBackground(SceneRenderer.ToColor(_look.Sky));
        var view = _view.Camera;
        Rlgl.SetClipPlanes(SceneRenderer.Near, _far);
        Raylib.BeginMode3D(new Camera3D(view.Position, view.Position + view.Forward, view.Up, SceneRenderer.FieldOfView(view), CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
        if (_sky is { } sky)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(sky, _skyMaterial, Matrix4x4.Identity);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
        }

        foreach (var (mesh, mirrored, instances) in _instanced)
        {
            Rlgl.SetCullFace(mirrored ? 1 : 0);
            Raylib.DrawMeshInstanced(mesh, _instanceMaterial, instances, instances.Length);
        }

        Rlgl.SetCullFace(0);
        _lit?.Use(_look, view.Position, _far);
        if (_opaque is { } opaque)
        {
            Rlgl.DisableColorBlend();
            Raylib.DrawMesh(opaque, _material, Matrix4x4.Identity);
            Rlgl.EnableColorBlend();
        }

        foreach (var mesh in _meshes)
        {
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        _target.End();
        if (_ui.Length > 0)
        {
            DrawUi();
        }

        ShotPath = MeasureRuns.SaveScreen(ShotPath);
        Raylib.EndDrawing();
    }

    /// <summary>Where the next frame drawn is saved as a PNG, if anywhere.</summary>
    public string? ShotPath { get; set; }

    private void DrawUi()
    {
        _font.UseForShapes();
        for (var i = 0; i < _ui.Length; i++)
        {
            var e = _ui[i];
            var rect = _layout.ToWindow(e.Rect);
            var size = (e.FontSize > 0 ? e.FontSize : 20) * _layout.Scale;
            if (e.Kind is UiKind.Panel or UiKind.Button or UiKind.Image or UiKind.Slider)
            {
                Raylib.DrawRectangleRec(rect, e.Kind == UiKind.Button ? new Color(60, 64, 72, 230) : new Color(20, 22, 26, 170));
            }

            if (e.Text.Length > 0)
            {
                _font.Draw(e.Text, new Vector2(rect.X + (4 * _layout.Scale), rect.Y + ((rect.Height - size) / 2)), size, Color.White);
            }
        }
    }

    public void Dispose()
    {
        _target.Dispose();
        _lit?.Dispose();
        Raylib.UnloadShader(_instanceShader);
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        if (_opaque is { } opaque)
        {
            Raylib.UnloadMesh(opaque);
        }

        foreach (var group in _instanced)
        {
            Raylib.UnloadMesh(group.Mesh);
        }

        if (_sky is { } sky)
        {
            Raylib.UnloadMesh(sky);
        }

        // The materials' shaders are unloaded above or are raylib's own; their maps are ours.
        Raylib.MemFree(_material.Maps);
        Raylib.MemFree(_instanceMaterial.Maps);
        if (_sky is not null)
        {
            Raylib.MemFree(_skyMaterial.Maps);
        }
    }
}
