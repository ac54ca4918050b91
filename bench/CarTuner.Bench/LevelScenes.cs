using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;

namespace CarTuner.Bench;

/// <summary>A shipped level opened as the game opens it, and what its player camera sees.</summary>
internal static class LevelScenes
{
    /// <summary>Frames run before anything is measured: the level has started and the car has settled on the road.</summary>
    public const int SettleFrames = 60;

    /// <summary>A session on a shipped scene with in-memory settings, at a quality level of content/quality.json.</summary>
    public static GameSession Open(string scene, string quality)
    {
        var session = GameSession.Open(new RunSettings { Scene = scene, ContentDirectory = ShippedContent.Directory(), SettingsFile = ":memory:", Headless = true });
        var levels = session.Engine.Quality.Levels;
        var index = levels.ToList().FindIndex(l => l.Name == quality);
        if (index < 0)
        {
            throw new ArgumentException($"content/quality.json has no level '{quality}'", nameof(quality));
        }

        session.Engine.Quality.SetLevel(index, applyExpensiveChanges: true);
        return session;
    }

    /// <summary>
    /// The shapes the game's renderer draws through the level's first rendering camera (the
    /// player's): every active shape with its mesh transform and colour, kept when the renderer's
    /// own view volume test keeps it (same draw distance, same aspect ratio of the picture).
    /// </summary>
    public static LevelView Visible(GameEngine engine, float aspect)
    {
        var snapshot = new SceneSnapshot();
        snapshot.Collect(engine);
        if (snapshot.Cameras.Count == 0)
        {
            throw new InvalidOperationException("the level has no rendering camera");
        }

        var camera = snapshot.Cameras[0];
        var quality = engine.Quality.Current;
        var frustum = new SceneRenderer.Frustum(camera, SceneRenderer.FieldOfView(camera), aspect, quality.DrawDistance);
        var shapes = new List<DrawItem>();
        for (var i = 0; i < snapshot.ItemCount; i++)
        {
            ref var item = ref snapshot.Item(i);
            if (frustum.Sees(item.Centre, item.Radius))
            {
                shapes.Add(item);
            }
        }

        return new LevelView(camera, snapshot.Cameras.Count, snapshot.ItemCount, [.. shapes]);
    }

    /// <summary>The shadows of the visible shapes that cast one, each on the nearest receiving surface of the scene under it.</summary>
    public static List<ShadowShape> Shadows(GameEngine engine, LevelView view, SceneEnvironment look)
    {
        var snapshot = new SceneSnapshot();
        snapshot.Collect(engine);
        var receivers = new List<ShadowReceiver>();
        for (var i = 0; i < snapshot.ItemCount; i++)
        {
            if (Desktop.Rendering.Shadows.TryReceiver(snapshot.Item(i), look, out var receiver))
            {
                receivers.Add(receiver);
            }
        }

        var shadows = new Desktop.Rendering.Shadows();
        var made = new List<ShadowShape>();
        foreach (var caster in view.Shapes)
        {
            var distance = float.MaxValue;
            if (!Desktop.Rendering.Shadows.Casts(caster) || Desktop.Rendering.Shadows.Nearest(caster, receivers, look.ToSun, ref distance) is not (>= 0 and var best))
            {
                continue;
            }

            var outline = shadows.Project(caster, receivers[best], look.ToSun, 0.01f);
            if (outline.Length >= 3)
            {
                made.Add(new ShadowShape(outline.ToArray(), receivers[best].Shadow));
            }
        }

        return made;
    }
}

/// <summary>A shadow as the renderer makes it: the outline on its surface and its colour.</summary>
internal sealed record ShadowShape(Vector3[] Outline, Rgba Color);

/// <summary>A camera and the shapes it sees (of <paramref name="Collected"/> active shapes; <paramref name="Cameras"/> cameras render).</summary>
internal sealed record LevelView(CameraView Camera, int Cameras, int Collected, DrawItem[] Shapes)
{
    public int Count(ShapeKind kind) => Shapes.Count(s => s.Kind == kind);

    public override string ToString() =>
        $"{Shapes.Length} of {Collected} shapes visible ({Count(ShapeKind.Box)} boxes, {Count(ShapeKind.Sphere)} spheres, {Count(ShapeKind.Cylinder)} cylinders, {Count(ShapeKind.Plane)} planes), {Cameras} rendering camera(s), camera at {Camera.Position}";

    /// <summary>The transform as raylib's matrix stack takes it (column vectors).</summary>
    public static Matrix4x4 ForRaylib(DrawItem item) => Matrix4x4.Transpose(item.Transform);
}
