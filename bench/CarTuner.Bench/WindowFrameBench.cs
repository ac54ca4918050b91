/*
 * Times one frame of the same layout drawn two ways. Box and ButtonRect compute position, size and
 * colour from an index, so the bare loop and the engine scene show the same boxes and buttons.
 * Each benchmark has its own global setup, which opens the window it draws into, and the shared
 * cleanup tells the two apart by whether _window was set. BareRaylib works the layout out again on
 * each call, while BuildScene turns it into scene objects once and GameWindowFrame only runs
 * frames over them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CarTuner.Desktop.Window;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>
/// One window frame of a scene of 300 boxes on a ground plane with 10 buttons, at 1280×720: the
/// game's window (engine frame, input, drawing, UI) against a bare raylib loop that draws the
/// same boxes, plane and buttons with raylib's own calls. Each benchmark runs in its own process
/// (raylib has one window per process); run it with a display, e.g. under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class WindowFrameBench
{
    private const int Boxes = 300;
    private const int Buttons = 10;
    private GameEngine? _engine;
    private GameWindow? _window;
    private Font _font;

    /// <summary>The quality level in force: Medium (no shadows) or Medium with shadows.</summary>
    [Params(false, true)]
    public bool Shadows { get; set; }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void OpenBare()
    {
        RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        // A target of 0 lifts raylib's frame cap, so EndDrawing does not sleep and the time
        // measured is the frame's own work.
        Raylib.SetTargetFPS(0);
        _font = Raylib.GetFontDefault();
    }

    [GlobalSetup(Target = nameof(GameWindowFrame))]
    public void OpenWindow()
    {
        RequireDisplay();
        // Shadows has its value by now, as BenchmarkDotNet sets the parameters before the global
        // setup.
        _engine = new GameEngine(new EngineOptions { QualityLevels = [new QualityLevel("Bench", 1, 1f, Shadows, 300)] });
        BuildScene(_engine.CreateScene("Bench"));
        _window = GameWindow.Open(_engine, scripted: true, fullscreen: false);
    }

    [GlobalCleanup]
    public void Close()
    {
        // Only OpenWindow sets _window, so null here means OpenBare opened the window and raylib
        // must close it directly.
        if (_window is not null)
        {
            _window.Dispose();
            _engine!.Dispose();
        }
        else
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// This loop does not read Shadows, so its results for false and true time the same drawing.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(196, 214, 232, 255));
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 18, -30), new Vector3(0, 0, 8), new Vector3(0, 1, 0), 60, CameraProjection.Perspective));
        Raylib.DrawPlane(Vector3.Zero, new Vector2(80, 80), new Color(90, 140, 80, 255));
        for (var i = 0; i < Boxes; i++)
        {
            var (position, size, color) = Box(i);
            Raylib.DrawCube(position, size.X, size.Y, size.Z, new Color(color.R, color.G, color.B, color.A));
        }

        Raylib.EndMode3D();
        for (var i = 0; i < Buttons; i++)
        {
            var r = ButtonRect(i);
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Z, r.W), new Color(48, 98, 160, 255));
            Raylib.DrawTextEx(_font, "Button", new Vector2(r.X + 30, r.Y + 12), 22, 1, Color.White);
        }

        Raylib.EndDrawing();
    }

    [Benchmark]
    public void GameWindowFrame() => _window!.RunFrame();

    private static void BuildScene(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Shape = new Shape(ShapeKind.Plane, new Vector3(80, 0, 80), new Rgba(90, 140, 80));
        for (var i = 0; i < Boxes; i++)
        {
            var (position, size, color) = Box(i);
            var box = scene.CreateObject($"Box{i}");
            box.LocalPosition = position;
            box.Shape = new Shape(ShapeKind.Box, size, color);
        }

        var camera = scene.CreateObject("Camera");
        camera.LocalPosition = new Vector3(0, 18, -30);
        // The view direction is (0, -18, 38), so the pitch is atan2(18, 38), about 25.3 degrees.
        // The target has the camera's own X, so yaw and roll stay 0 and the view matches the
        // Camera3D of the bare loop.
        var to = new Vector3(0, 0, 8) - camera.LocalPosition;
        camera.SetLocalRotation(float.Atan2(-to.Y, float.Sqrt((to.X * to.X) + (to.Z * to.Z))) * 180 / float.Pi, 0, 0);
        camera.AddCamera(60);

        var menu = scene.CreateObject("Menu");
        for (var i = 0; i < Buttons; i++)
        {
            var button = scene.CreateObject($"Button{i}", menu).SetUi(UiKind.Button);
            button.Rect = ButtonRect(i);
            button.Text = "Button";
        }
    }

    /// <summary>Box i of a 20 × 15 grid, sizes and colours varied.</summary>
    private static (Vector3 Position, Vector3 Size, Rgba Color) Box(int i)
    {
        var x = i % 20;
        var z = i / 20;
        var size = new Vector3(1 + (i % 3 * 0.3f), 0.8f + (i % 5 * 0.4f), 1.2f);
        // Half the height as Y stands the box on the ground. Box 47 is column 7, row 2: size (1.6,
        // 1.6, 1.2) at (-6.5, 0.8, 5.2). Each colour channel is at most 60 + 189 = 249, so the
        // byte casts lose nothing.
        return (new Vector3((x - 9.5f) * 2.6f, size.Y / 2, z * 2.6f), size, new Rgba((byte)(60 + (i * 37 % 190)), (byte)(60 + (i * 91 % 190)), (byte)(60 + (i * 53 % 190))));
    }

    /// <summary>
    /// X, Y, width and height in pixels. The last button spans 1145 to 1260, inside the 1280-pixel
    /// window.
    /// </summary>
    private static Vector4 ButtonRect(int i) => new(20 + (i * 125), 650, 115, 48);

    private static void RequireDisplay()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"the window benchmarks need a display: {problem}");
        }
    }
}
