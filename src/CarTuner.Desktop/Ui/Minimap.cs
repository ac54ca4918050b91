using System.Numerics;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Ui;

/// <summary>
/// The course from above in the lower left corner while a level is driven: its outline with the
/// start, the next checkpoint (a ring), the ghost (a pale arrow) and the car (a yellow arrow),
/// north up. Drawn under the UI, so the pause menu covers it.
/// </summary>
internal static class Minimap
{
    /// <summary>Where the map goes on the 1280×720 reference screen, above the camera bar.</summary>
    public static readonly Vector4 Rect = new(14, 452, 210, 210);

    private static readonly Color Back = new(16, 19, 26, 190);
    private static readonly Color Road = new(214, 220, 230, 255);
    private static readonly Color RoadEdge = new(40, 46, 58, 255);
    private static readonly Color Checkpoint = new(56, 208, 255, 255);
    private static readonly Color Start = new(244, 244, 244, 255);
    private static readonly Color Car = new(255, 210, 58, 255);
    private static readonly Color Ghost = new(159, 232, 255, 200);

    public static void Draw(GameEngine engine, UiLayout layout)
    {
        var race = engine.Race;
        var outline = race.Outline;
        if (race.Level is null || outline.Count < 2 || engine.OpenScenes.Count == 0 || engine.OpenScenes[0].Name != race.Level)
        {
            return;
        }

        var box = layout.ToWindow(Rect);
        Raylib.DrawRectangleRounded(box, 0.08f, 6, Back);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var margin = 14 * layout.Scale;
        var span = max - min;
        var scale = float.Min((box.Width - (2 * margin)) / float.Max(span.X, 1), (box.Height - (2 * margin)) / float.Max(span.Y, 1));
        var centre = (min + max) / 2;
        var middle = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        // World x to the right, world z up the screen: the car's right is the map's right.
        Vector2 On(Vector2 world) => middle + (new Vector2(world.X - centre.X, centre.Y - world.Y) * scale);

        var thick = 5 * layout.Scale;
        var segments = race.OutlineCloses ? outline.Count : outline.Count - 1;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < segments; i++)
            {
                Raylib.DrawLineEx(On(outline[i]), On(outline[(i + 1) % outline.Count]), pass == 0 ? thick + (3 * layout.Scale) : thick, pass == 0 ? RoadEdge : Road);
            }
        }

        // The joints after all the lines: alternating the two kinds of primitive made a draw call
        // of each, hundreds a frame, and software GL pays for every one.
        for (var i = 0; i < segments; i++)
        {
            Raylib.DrawCircleV(On(outline[(i + 1) % outline.Count]), thick / 2, Road);
        }

        Raylib.DrawCircleV(On(outline[0]), 4.5f * layout.Scale, Start);
        if (race.NextCheckpoint is { } next)
        {
            Raylib.DrawRing(On(next), 5 * layout.Scale, 8.5f * layout.Scale, 0, 360, 24, Checkpoint);
        }

        if (race.GhostCar is { } ghost)
        {
            Arrow(On(new Vector2(ghost.X, ghost.Y)), ghost.Z, 8 * layout.Scale, Ghost);
        }

        Arrow(On(new Vector2(race.Car.X, race.Car.Y)), race.Car.Z, 9 * layout.Scale, Car);
    }

    /// <summary>A triangle pointing along a heading (0 up the map, positive clockwise).</summary>
    private static void Arrow(Vector2 at, float heading, float size, Color color)
    {
        var r = heading * float.Pi / 180;
        var forward = new Vector2(float.Sin(r), -float.Cos(r));
        var right = new Vector2(-forward.Y, forward.X);
        var tip = at + (forward * size);
        var left = at - (forward * size * 0.7f) - (right * size * 0.65f);
        var rightCorner = at - (forward * size * 0.7f) + (right * size * 0.65f);
        // Raylib fills triangles given counter-clockwise on the screen.
        Raylib.DrawTriangle(tip, left, rightCorner, color);
        Raylib.DrawTriangle(tip, rightCorner, left, color);
        Raylib.DrawTriangleLines(tip, left, rightCorner, new Color(10, 12, 16, 255));
    }
}
