using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>
/// The floor under a scene's frame: the picture <see cref="BareFrame"/> draws — the visible shapes
/// and their flat shadows through the player's camera, into the same render-texture chain — as one
/// mesh uploaded once and drawn with one call, then the scene's UI through raylib's plain calls (a
/// rectangle and a text a panel or button, a text a label). Nothing is worked out per frame. With
/// <c>lit</c> the mesh goes through the game's lit and fogged shader, so that a ratio against the
/// game compares drawing, not lighting.
/// </summary>
internal sealed class RetainedFloor : IDisposable
{
    private readonly LevelView _view;
    private readonly Mesh _mesh;
    private Material _material;
    private readonly LitShader? _lit;
    private readonly Rgba _skyColor;
    private readonly SceneEnvironment _look;
    private readonly float _drawDistance;
    private readonly ViewTarget _target = new();
    private readonly IReadOnlyList<UiElement> _ui;
    private readonly UiLayout _layout;
    private readonly Font _font;

    /// <summary>Takes the view from a settled scene; the window must be open.</summary>
    public RetainedFloor(GameEngine engine, BareFrame bare, bool withShadows, bool lit, bool withUi, Font font)
    {
        var quality = engine.Quality.Current;
        _view = bare.View;
        _drawDistance = quality.DrawDistance;
        _look = engine.OpenScenes[0].Environment;
        _skyColor = _look.Sky;
        var geometry = new GeometryBuffer();
        foreach (var shape in _view.Shapes)
        {
            geometry.AddShape(shape);
        }

        if (withShadows && quality.Shadows)
        {
            foreach (var shadow in LevelScenes.Shadows(engine, _view, _look))
            {
                var raised = shadow.Outline.Select(p => p + new Vector3(0, 0.02f, 0)).ToArray();
                geometry.AddPolygon(raised, shadow.Color);
            }
        }

        Vertices = geometry.VertexCount;
        _mesh = geometry.Upload();
        _material = Raylib.LoadMaterialDefault();
        if (lit)
        {
            _lit = new LitShader();
            _material.Shader = _lit.Shader;
        }

        var snapshot = new SceneSnapshot();
        snapshot.Collect(engine);
        _ui = withUi ? [.. snapshot.Ui] : [];
        _layout = UiLayout.For(Desktop.Window.GameWindow.DefaultWidth, Desktop.Window.GameWindow.DefaultHeight);
        _font = font;
        _target.Prepare(Desktop.Window.GameWindow.DefaultWidth, Desktop.Window.GameWindow.DefaultHeight, quality.RenderScale, quality.AntiAliasing);
    }

    /// <summary>Vertices of the one mesh.</summary>
    public int Vertices { get; }

    /// <summary>Draw calls a frame: the mesh, and a rectangle and a text for each UI element at most.</summary>
    public int DrawCalls => 1 + (2 * _ui.Count);

    public void Draw()
    {
        Raylib.BeginDrawing();
        _target.Begin();
        Raylib.ClearBackground(SceneRenderer.ToColor(_skyColor));
        var view = _view.Camera;
        Rlgl.SetClipPlanes(SceneRenderer.Near, _drawDistance);
        Raylib.BeginMode3D(new Camera3D(view.Position, view.Position + view.Forward, view.Up, SceneRenderer.FieldOfView(view), CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
        _lit?.Use(_look, view.Position, _drawDistance);
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        _target.End();
        for (var i = 0; i < _ui.Count; i++)
        {
            var e = _ui[i];
            var rect = _layout.ToWindow(e.Rect);
            var size = (e.FontSize > 0 ? e.FontSize : 20) * _layout.Scale;
            if (e.Kind is UiKind.Panel or UiKind.Button or UiKind.Image or UiKind.Slider)
            {
                Raylib.DrawRectangleRec(rect, e.Kind == UiKind.Button ? new Color(60, 64, 72, 230) : new Color(20, 22, 26, 170));
            }

            var text = e.Text;
            if (text.Length > 0)
            {
                Raylib.DrawTextEx(_font, text, new Vector2(rect.X + (4 * _layout.Scale), rect.Y + ((rect.Height - size) / 2)), size, 0, Color.White);
            }
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _target.Dispose();
        _lit?.Dispose();
        Raylib.UnloadMesh(_mesh);
    }
}
