using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>
/// The bare raylib baseline of a scene's frame: what the game's renderer shows through the
/// player's camera, drawn with nothing but raylib's own calls. Each visible shape with raylib's
/// call for its kind on raylib's matrix stack (DrawCube; DrawSphereEx with 10 rings and 16 slices;
/// DrawCylinder with 16 slices; DrawPlane, both sides) in its own colour without lighting; the same
/// shadows as flat polygons through raylib's batch (worked out once: the view does not change); the
/// same camera, clip planes, x mirror and face culling; into the same render-texture chain as the
/// quality level (render scale, anti-aliasing samples); cleared to the scene's sky. No UI, no engine
/// frame, no snapshot walk: those, with lighting, fog and the sky's gradient, are the overhead the
/// ratio measures.
/// </summary>
internal sealed class BareFrame : IDisposable
{
    private readonly LevelView _view;
    private readonly Matrix4x4[] _matrices;
    private readonly Vector3[][] _shadows;
    private readonly Color[] _shadowColors;
    private readonly float _drawDistance;
    private readonly Color _sky;
    private readonly ViewTarget _target = new();

    /// <summary>Takes the view from a settled scene; the window must be open.</summary>
    /// <param name="boxesOnly">Only the visible boxes, without shadows.</param>
    /// <param name="empty">No shapes at all: the clear to the sky and the swap that every side pays.</param>
    public BareFrame(GameEngine engine, bool withShadows, bool boxesOnly = false, bool empty = false)
    {
        var quality = engine.Quality.Current;
        var (width, height) = ViewTarget.PictureSize(Desktop.Window.GameWindow.DefaultWidth, Desktop.Window.GameWindow.DefaultHeight, quality.RenderScale, quality.AntiAliasing);
        _view = LevelScenes.Visible(engine, width / (float)height);
        if (boxesOnly)
        {
            _view = _view with { Shapes = [.. _view.Shapes.Where(s => s.Kind == ShapeKind.Box)] };
            withShadows = false;
        }

        if (empty)
        {
            _view = _view with { Shapes = [] };
            withShadows = false;
        }

        _matrices = [.. _view.Shapes.Select(LevelView.ForRaylib)];
        _drawDistance = quality.DrawDistance;
        var look = engine.OpenScenes[0].Environment;
        _sky = SceneRenderer.ToColor(look.Sky);
        var shadows = withShadows && quality.Shadows ? LevelScenes.Shadows(engine, _view, look) : [];
        _shadows = [.. shadows.Select(s => s.Outline)];
        _shadowColors = [.. shadows.Select(s => SceneRenderer.ToColor(s.Color))];
        _target.Prepare(Desktop.Window.GameWindow.DefaultWidth, Desktop.Window.GameWindow.DefaultHeight, quality.RenderScale, quality.AntiAliasing);
    }

    public LevelView View => _view;

    public int ShadowCount => _shadows.Length;

    public void Draw()
    {
        Raylib.BeginDrawing();
        _target.Begin();
        Raylib.ClearBackground(_sky);
        var view = _view.Camera;
        Rlgl.SetClipPlanes(SceneRenderer.Near, _drawDistance);
        Raylib.BeginMode3D(new Camera3D(view.Position, view.Position + view.Forward, view.Up, SceneRenderer.FieldOfView(view), CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
        var shapes = _view.Shapes;
        for (var i = 0; i < shapes.Length; i++)
        {
            var c = shapes[i].Color;
            var color = new Color(c.R, c.G, c.B, c.A);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(_matrices[i]);
            switch (shapes[i].Kind)
            {
                case ShapeKind.Sphere:
                    Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 10, 16, color);
                    break;
                case ShapeKind.Cylinder:
                    Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1, 16, color);
                    break;
                case ShapeKind.Plane:
                    Raylib.DrawPlane(Vector3.Zero, Vector2.One, color);
                    Rlgl.Scalef(1, -1, 1);
                    Raylib.DrawPlane(Vector3.Zero, Vector2.One, color);
                    break;
                default:
                    Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                    break;
            }

            Rlgl.PopMatrix();
        }

        for (var s = 0; s < _shadows.Length; s++)
        {
            var outline = _shadows[s];
            var c = _shadowColors[s];
            Rlgl.CheckRenderBatchLimit(3 * outline.Length);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var k = 1; k + 1 < outline.Length; k++)
            {
                Rlgl.Vertex3f(outline[0].X, outline[0].Y + 0.02f, outline[0].Z);
                Rlgl.Vertex3f(outline[k].X, outline[k].Y + 0.02f, outline[k].Z);
                Rlgl.Vertex3f(outline[k + 1].X, outline[k + 1].Y + 0.02f, outline[k + 1].Z);
            }

            Rlgl.End();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        _target.End();
        ShotPath = MeasureRuns.SaveScreen(ShotPath);
        Raylib.EndDrawing();
    }

    /// <summary>Where the next frame drawn is saved as a PNG, if anywhere.</summary>
    public string? ShotPath { get; set; }

    public void Dispose() => _target.Dispose();
}
