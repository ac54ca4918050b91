using System.Numerics;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Ui;

/// <summary>
/// The course from above in the lower left corner while a level is driven: its outline with the
/// start, the next checkpoint (a ring), the ghost (a pale arrow) and the car (a yellow arrow),
/// north up. Drawn under the UI, so the pause menu covers it.
/// </summary>
/// <remarks>
/// What stays put while a course is driven — the map's back, the road and its joints, the start —
/// is drawn once into a texture and from there into each frame: thousands of tiny triangles
/// (a joint is a circle of 36) that software GL would otherwise set up on the main thread every
/// frame. The texture holds its colours already multiplied by their opacity, so laid over the
/// view it gives what drawing the shapes there gives (to a step of 255 in the back's rounding).
/// It is made again when the course, the map's place or the window's size change.
/// </remarks>
internal sealed class Minimap : IDisposable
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

    // GL's blend factors and equation, for drawing into the texture with the opacity multiplied in.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly List<Vector2> _course = [];
    private bool _courseCloses;
    private Rectangle _courseBox;
    private RenderTexture2D? _still;
    private (int X, int Y) _stillAt;

    /// <summary>The GL gave no texture once: the map is drawn shape by shape from then on, without asking again.</summary>
    private bool _noTexture;

    public void Draw(GameEngine engine, UiLayout layout)
    {
        var race = engine.Race;
        var outline = race.Outline;
        if (race.Level is null || outline.Count < 2 || engine.OpenScenes.Count == 0 || engine.OpenScenes[0].Name != race.Level)
        {
            return;
        }

        var box = layout.ToWindow(Rect);
        var on = Projection.Of(outline, box, layout.Scale);
        if (!Kept(outline, race.OutlineCloses, box) && !MakeStill(outline, race.OutlineCloses, box, on, layout.Scale))
        {
            DrawStill(outline, race.OutlineCloses, box, on, layout.Scale);
        }
        else
        {
            var still = _still!.Value;
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTextureRec(still.Texture, new Rectangle(0, 0, still.Texture.Width, -still.Texture.Height), new Vector2(_stillAt.X, _stillAt.Y), Color.White);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        if (race.NextCheckpoint is { } next)
        {
            Raylib.DrawRing(on.At(next), 5 * layout.Scale, 8.5f * layout.Scale, 0, 360, 24, Checkpoint);
        }

        if (race.GhostCar is { } ghost)
        {
            Arrow(on.At(new Vector2(ghost.X, ghost.Y)), ghost.Z, 8 * layout.Scale, Ghost);
        }

        Arrow(on.At(new Vector2(race.Car.X, race.Car.Y)), race.Car.Z, 9 * layout.Scale, Car);
    }

    /// <summary>Whether the texture holds this course at this place.</summary>
    private bool Kept(List<Vector2> outline, bool closes, Rectangle box)
    {
        if (_still is null || closes != _courseCloses || !Same(box, _courseBox) || outline.Count != _course.Count)
        {
            return false;
        }

        for (var i = 0; i < outline.Count; i++)
        {
            if (outline[i] != _course[i])
            {
                return false;
            }
        }

        return true;
    }

    // Field by field: raylib's rectangle has no equality of its own, and the general one allocates.
    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>Draws the course's still part into the texture; false where the GL gave none.</summary>
    private bool MakeStill(List<Vector2> outline, bool closes, Rectangle box, Projection on, float scale)
    {
        if (_noTexture)
        {
            return false;
        }

        // Whole pixels round the map, so that it is drawn on the same pixels as in the window.
        var left = (int)float.Floor(box.X);
        var top = (int)float.Floor(box.Y);
        var width = (int)float.Ceiling(box.X + box.Width) - left;
        var height = (int)float.Ceiling(box.Y + box.Height) - top;
        if (_still is not { } still || still.Texture.Width != width || still.Texture.Height != height)
        {
            if (_still is { } old)
            {
                Raylib.UnloadRenderTexture(old);
            }

            _still = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(_still.Value))
            {
                Raylib.UnloadRenderTexture(_still.Value);
                _still = null;
                _noTexture = true;
                return false;
            }
        }

        Raylib.BeginTextureMode(_still.Value);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-left, -top, 0);
        DrawStill(outline, closes, box, on, scale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        _stillAt = (left, top);
        _course.Clear();
        _course.AddRange(outline);
        _courseCloses = closes;
        _courseBox = box;
        return true;
    }

    /// <summary>The map's back, the road with its edges and joints, and the start.</summary>
    private static void DrawStill(List<Vector2> outline, bool closes, Rectangle box, Projection on, float scale)
    {
        Raylib.DrawRectangleRounded(box, 0.08f, 6, Back);
        var thick = 5 * scale;
        var segments = closes ? outline.Count : outline.Count - 1;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < segments; i++)
            {
                Raylib.DrawLineEx(on.At(outline[i]), on.At(outline[(i + 1) % outline.Count]), pass == 0 ? thick + (3 * scale) : thick, pass == 0 ? RoadEdge : Road);
            }
        }

        // The joints after all the lines: alternating the two kinds of primitive made a draw call
        // of each, hundreds a frame, and software GL pays for every one.
        for (var i = 0; i < segments; i++)
        {
            Raylib.DrawCircleV(on.At(outline[(i + 1) % outline.Count]), thick / 2, Road);
        }

        Raylib.DrawCircleV(on.At(outline[0]), 4.5f * scale, Start);
    }

    /// <summary>World x to the right, world z up the screen: the car's right is the map's right.</summary>
    private readonly record struct Projection(Vector2 Middle, Vector2 Centre, float Scale)
    {
        public static Projection Of(List<Vector2> outline, Rectangle box, float uiScale)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            var margin = 14 * uiScale;
            var span = max - min;
            var scale = float.Min((box.Width - (2 * margin)) / float.Max(span.X, 1), (box.Height - (2 * margin)) / float.Max(span.Y, 1));
            return new Projection(new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2)), (min + max) / 2, scale);
        }

        public Vector2 At(Vector2 world) => Middle + (new Vector2(world.X - Centre.X, Centre.Y - world.Y) * Scale);
    }

    public void Dispose()
    {
        if (_still is { } still)
        {
            Raylib.UnloadRenderTexture(still);
            _still = null;
        }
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
