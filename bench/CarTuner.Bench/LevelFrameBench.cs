using System.Numerics;
using BenchmarkDotNet.Attributes;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Window;
using CarTuner.Engine;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>
/// One window frame of a shipped level at 1280×720, seen through the player's camera once the car
/// has settled: the game's window (engine frame, input, drawing, UI) against a bare raylib loop that
/// draws the same shapes. Each benchmark runs in its own process (raylib has one window per
/// process); run it with a display, e.g. under xvfb-run.
/// </summary>
/// <remarks>
/// The baseline is collected once, in its own process, from the same level after the same settling
/// frames: the shapes the game's renderer would draw (active shapes kept by the renderer's own
/// view-volume test for the player's camera, at the level's draw distance and the picture's aspect
/// ratio). Each is drawn with raylib's own call for its kind on raylib's matrix stack (its world
/// matrix × mesh scale pushed), in the shape's own colour without lighting: DrawCube for a box,
/// DrawSphereEx with 10 rings and 16 slices for a sphere, DrawCylinder with 16 slices for a
/// cylinder, DrawPlane for a plane, through the same camera, clip planes, x mirror and face culling.
/// It draws into the same render-texture chain as the quality level (High: one texture of 1810×1018,
/// filtered down to the window; Low: one of 960×540, filtered up) and clears to the same sky. It
/// draws no shadows and no UI: those, with lighting, the engine frame and the snapshot walk, are the
/// overhead the ratio measures.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class LevelFrameBench
{
    private GameSession? _session;
    private GameWindow? _window;
    private LevelView _view = null!;
    private ViewTarget? _target;
    private Matrix4x4[] _matrices = [];
    private float _drawDistance;
    private float _renderScale;
    private int _antiAliasing;

    [Params("Level1", "Level2", "Level3")]
    public string Level { get; set; } = "Level1";

    [Params("Low", "High")]
    public string Quality { get; set; } = "High";

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void OpenBare()
    {
        RequireDisplay();
        using (var session = LevelScenes.Open(Level, Quality))
        {
            var quality = session.Engine.Quality.Current;
            for (var i = 0; i < LevelScenes.SettleFrames; i++)
            {
                session.Engine.RunFrame();
            }

            var (width, height) = ViewTarget.PictureSize(GameWindow.DefaultWidth, GameWindow.DefaultHeight, quality.RenderScale, quality.AntiAliasing);
            _view = LevelScenes.Visible(session.Engine, width / (float)height);
            _drawDistance = quality.DrawDistance;
            _renderScale = quality.RenderScale;
            _antiAliasing = quality.AntiAliasing;
        }

        _matrices = [.. _view.Shapes.Select(LevelView.ForRaylib)];
        Console.WriteLine($"// {Level} at {Quality}: {_view}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "bench");
        Raylib.SetTargetFPS(0);
        _target = new ViewTarget();
        _target.Prepare(GameWindow.DefaultWidth, GameWindow.DefaultHeight, _renderScale, _antiAliasing);
    }

    [GlobalSetup(Target = nameof(GameWindowFrame))]
    public void OpenWindow()
    {
        RequireDisplay();
        _session = LevelScenes.Open(Level, Quality);
        _window = GameWindow.Open(_session.Engine, scripted: true, fullscreen: false);
        for (var i = 0; i < LevelScenes.SettleFrames; i++)
        {
            _window.RunFrame();
        }

    }

    [GlobalCleanup]
    public void Close()
    {
        if (_window is not null)
        {
            _window.Dispose();
            _session!.Dispose();
        }
        else
        {
            _target?.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        _target!.Begin();
        Raylib.ClearBackground(SceneRenderer.Sky);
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
                    break;
                default:
                    Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                    break;
            }

            Rlgl.PopMatrix();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        _target.End();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void GameWindowFrame() => _window!.RunFrame();

    private static void RequireDisplay()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"the window benchmarks need a display: {problem}");
        }
    }
}
