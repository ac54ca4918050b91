using System.Numerics;
using CarTuner.Desktop.Input;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Input;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using Raylib_cs;

namespace CarTuner.Desktop.Ui;

/// <summary>
/// The UI toolkit over the 3D view: draws the visible panels, labels, buttons, sliders and images
/// in scene order (later ones on top) and turns the pointer and keys into button presses.
/// </summary>
/// <remarks>
/// A press runs the button's bound operation through the engine's input phase of the next frame.
/// The element on top at a point takes the click: a button there is pressed (if it can be), and
/// a panel, image or slider there covers what lies below it; labels let clicks through. Tab and
/// Shift+Tab step the focus through the buttons that can be pressed, the arrows move it to the
/// nearest button that way (while no car drives with them); Enter or Space presses the focused
/// one. The focus is the engine's (<see cref="UiFocus"/>), shared with the gamepad and scripts. With the mouse, a button is pressed when the button goes up over the same
/// button it went down on.
/// </remarks>
internal sealed class UiLayer
{
    private static readonly Rgba PanelColor = new(24, 28, 36, 210);
    private static readonly Rgba ButtonColor = new(48, 98, 160);
    private static readonly Rgba LabelColor = new(240, 242, 245);
    private static readonly Rgba SliderColor = new(76, 175, 80);
    private static readonly Color TrackColor = new(30, 34, 42, 220);
    private static readonly Color FocusColor = new(255, 214, 64, 255);
    private const float LabelSize = 24;
    private const float ButtonTextSize = 22;

    private static readonly (KeyboardKey Key, Vector2 Direction)[] Arrows =
        [(KeyboardKey.Up, new(0, -1)), (KeyboardKey.Down, new(0, 1)), (KeyboardKey.Left, new(-1, 0)), (KeyboardKey.Right, new(1, 0))];

    private readonly GameEngine _engine;
    private readonly List<PendingText> _texts = [];
    private UiElement? _hover;
    private UiElement? _held;
    private Shader? _fill;

    public UiLayer(GameEngine engine) => _engine = engine;

    public UiLayout Layout { get; private set; } = UiLayout.For(1280, 720);

    /// <summary>The button with the keyboard or gamepad focus, if any (the engine keeps it, so scripts see it too).</summary>
    public UiElement? Focused => _engine.Focus.Focused;

    public void Resize(int windowWidth, int windowHeight) => Layout = UiLayout.For(windowWidth, windowHeight);

    /// <summary>Applies one frame's pointer and keys to the visible elements.</summary>
    public void Update(IReadOnlyList<UiElement> elements, InputFrame input)
    {
        var focus = _engine.Focus;
        if (Focused is { } focused && !CanPress(focused, elements))
        {
            focus.Select(null);
        }

        if (input.Pressed(KeyboardKey.Tab))
        {
            focus.Step(input.Shift ? -1 : 1);
        }

        // The arrows move the focus, unless the car drives with them.
        foreach (var (key, direction) in Arrows)
        {
            if (input.Pressed(key) && !_engine.Input.IsClaimed(HeldKeys.NameOf(key)))
            {
                focus.Move(direction);
            }
        }

        if (Focused is not null && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter) || (input.Pressed(KeyboardKey.Space) && !_engine.Input.IsClaimed("Space"))))
        {
            focus.Press();
        }

        if (input.Mouse is not { } mouse)
        {
            _hover = _held = null;
            return;
        }

        var top = TopAt(elements, Layout.ToReference(mouse));
        _hover = top is { Kind: UiKind.Button, Interactable: true } ? top : null;
        if (input.MousePressed)
        {
            _held = _hover;
            if (_held is not null)
            {
                _engine.Focus.Select(_held);
            }
        }

        if (input.MouseReleased)
        {
            if (_held is not null && _held == _hover)
            {
                Press(_held);
            }

            _held = null;
        }
        else if (!input.MouseDown)
        {
            _held = null;
        }
    }

    /// <summary>A click at reference coordinates, as a script gives it: the button on top there is pressed.</summary>
    /// <returns>The button pressed, or null when the click met none that can be pressed.</returns>
    public UiElement? Click(IReadOnlyList<UiElement> elements, Vector2 reference)
    {
        var top = TopAt(elements, reference);
        if (top is { Kind: UiKind.Button, Interactable: true })
        {
            Press(top);
            return top;
        }

        return null;
    }

    /// <summary>The element that takes a click at a reference point: the top-most one that is not a label.</summary>
    public static UiElement? TopAt(IReadOnlyList<UiElement> elements, Vector2 point)
    {
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Kind == UiKind.Label || (e.Kind != UiKind.Button && ColorOf(e).A == 0))
            {
                continue;
            }

            var r = e.Rect;
            if (point.X >= r.X && point.X < r.X + r.Z && point.Y >= r.Y && point.Y < r.Y + r.W)
            {
                return e;
            }
        }

        return null;
    }

    private void Press(UiElement button) => _engine.EnqueuePress(button);

    private static bool CanPress(UiElement element, IReadOnlyList<UiElement> elements)
    {
        if (element.Kind != UiKind.Button || !element.Interactable)
        {
            return false;
        }

        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] == element)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the elements in order, later ones on top.</summary>
    /// <remarks>
    /// Shapes and text go to the GL in two draws instead of one: the shapes through a shader that
    /// reads no texture (under software GL half the cost of a pixel of raylib's, which samples the
    /// font's atlas for them too), the text after them. A text waits for the draw of texts until a
    /// later shape would cover it; then the texts so far are drawn first. So everything is drawn
    /// over what it was drawn over before, and the picture is the same as drawn in order.
    /// </remarks>
    public void Draw(IReadOnlyList<UiElement> elements, GameFont font)
    {
        _fill = font.PlainShader();
        BeginShapes();
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var rect = Layout.ToWindow(e.Rect);
            switch (e.Kind)
            {
                case UiKind.Panel:
                case UiKind.Image:
                    Fill(font, rect, ToColor(ColorOf(e)));
                    DrawText(font, e, rect, LabelSize, ToColor(LabelColor));
                    break;
                case UiKind.Label:
                    DrawText(font, e, rect, LabelSize, ToColor(ColorOf(e)));
                    break;
                case UiKind.Button:
                    DrawButton(font, e, rect);
                    break;
                case UiKind.Slider:
                    DrawSlider(font, e, rect);
                    break;
            }
        }

        if (MuteShown)
        {
            var icon = Layout.ToWindow(MuteIcon);
            Covering(font, icon);
            DrawMuted(icon);
        }

        EndShapes();
        DrawTexts(font);
    }

    /// <summary>A text laid out and waiting to be drawn; <see cref="Box"/> is where its glyphs may fall.</summary>
    private readonly record struct PendingText(UiElement Element, Vector2 At, float Size, Color Color, Rectangle Box);

    private void BeginShapes()
    {
        if (_fill is { } fill)
        {
            Raylib.BeginShaderMode(fill);
        }
    }

    private void EndShapes()
    {
        if (_fill is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>A shape about to be drawn over <paramref name="area"/>: the texts it would cover are drawn first.</summary>
    private void Covering(GameFont font, Rectangle area)
    {
        foreach (var text in _texts)
        {
            if (Raylib.CheckCollisionRecs(text.Box, area))
            {
                EndShapes();
                DrawTexts(font);
                BeginShapes();
                return;
            }
        }
    }

    private void Fill(GameFont font, Rectangle rect, Color color)
    {
        Covering(font, rect);
        Raylib.DrawRectangleRec(rect, color);
    }

    private void DrawTexts(GameFont font)
    {
        foreach (var text in _texts)
        {
            font.Draw(text.Element.TextChars, text.At, text.Size, text.Color);
        }

        _texts.Clear();
    }

    /// <summary>Where the muted speaker shows while a race is driven (reference pixels: left of the speed).</summary>
    public static readonly Vector4 MuteIcon = new(1036, 18, 44, 36);

    /// <summary>Whether the sound is muted while the level of a race not yet over is open: M was pressed, and the driver should see why it is quiet.</summary>
    public bool MuteShown
    {
        get
        {
            var race = _engine.Race;
            if (!_engine.Sounds.Muted || race.Level is not { } level || race.State is RaceState.Finished or RaceState.Failed)
            {
                return false;
            }

            foreach (var scene in _engine.OpenScenes)
            {
                if (scene.Name == level)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // A speaker struck through, on a dark tile.
    private static void DrawMuted(Rectangle r)
    {
        Raylib.DrawRectangleRounded(r, 0.25f, 4, new Color(16, 19, 26, 200));
        var u = r.Height / 36;
        var x = r.X + (6 * u);
        var y = r.Y + (r.Height / 2);
        var white = new Color(240, 240, 240, 255);
        Raylib.DrawRectangleRec(new Rectangle(x, y - (5 * u), 7 * u, 10 * u), white);
        Raylib.DrawTriangle(new Vector2(x + (5 * u), y), new Vector2(x + (16 * u), y + (11 * u)), new Vector2(x + (16 * u), y - (11 * u)), white);
        var red = new Color(235, 64, 52, 255);
        Raylib.DrawLineEx(new Vector2(x + (20 * u), y - (8 * u)), new Vector2(x + (32 * u), y + (8 * u)), 3 * u, red);
        Raylib.DrawLineEx(new Vector2(x + (20 * u), y + (8 * u)), new Vector2(x + (32 * u), y - (8 * u)), 3 * u, red);
    }

    private void DrawButton(GameFont font, UiElement e, Rectangle rect)
    {
        var baseColor = ColorOf(e);
        Color fill;
        Color text;
        var sink = 0f;
        if (!e.Interactable)
        {
            fill = Mix(baseColor, new Rgba(120, 124, 130), 0.65f, 0.7f);
            text = new Color(175, 178, 184, 255);
        }
        else
        {
            var light = e == _held && e == _hover ? 0.78f : e == _hover || e == Focused ? 1.18f : 1f;
            sink = e == _held && e == _hover ? 1.5f * Layout.Scale : 0;
            fill = LitShader.Shade(baseColor, light);
            text = Luminance(baseColor) > 150 ? new Color(20, 22, 26, 255) : new Color(255, 255, 255, 255);
        }

        Fill(font, rect, fill);
        var edge = float.Max(1, float.Round(3 * Layout.Scale));
        if (e.Interactable && sink == 0)
        {
            Fill(font, new Rectangle(rect.X, rect.Y + rect.Height - edge, rect.Width, edge), LitShader.Shade(baseColor, 0.7f));
        }

        if (e == Focused)
        {
            // A ring just outside the button as well as on its edge: plain to see on any colour.
            var ring = Math.Max(2, edge);
            var outside = new Rectangle(rect.X - ring, rect.Y - ring, rect.Width + (2 * ring), rect.Height + (2 * ring));
            Covering(font, outside);
            Raylib.DrawRectangleLinesEx(rect, ring, FocusColor);
            Raylib.DrawRectangleLinesEx(outside, ring, FocusColor);
        }

        DrawText(font, e, new Rectangle(rect.X, rect.Y + sink, rect.Width, rect.Height), ButtonTextSize, text);
    }

    private void DrawSlider(GameFont font, UiElement e, Rectangle rect)
    {
        Fill(font, rect, TrackColor);
        var inset = Math.Max(1, 2 * Layout.Scale);
        var inner = new Rectangle(rect.X + inset, rect.Y + inset, Math.Max(0, rect.Width - (2 * inset)), Math.Max(0, rect.Height - (2 * inset)));
        Raylib.DrawRectangleRec(inner with { Width = inner.Width * e.Value }, ToColor(e.Color ?? SliderColor));
    }

    /// <summary>The element's text centred in its rect, made smaller if it would not fit.</summary>
    private void DrawText(GameFont font, UiElement e, Rectangle rect, float defaultSize, Color color)
    {
        var text = e.TextChars;
        if (text.Length == 0)
        {
            return;
        }

        var size = (e.FontSize > 0 ? e.FontSize : defaultSize) * Layout.Scale;
        var measured = font.Measure(text, size);
        var room = rect.Width - (8 * Layout.Scale);
        if (measured.X > room && room > 0)
        {
            var shrink = float.Max(0.4f, room / measured.X);
            size *= shrink;
            measured *= shrink;
        }

        var at = new Vector2(rect.X + ((rect.Width - measured.X) / 2), rect.Y + ((rect.Height - measured.Y) / 2));
        at = new Vector2(float.Round(at.X), float.Round(at.Y));
        if (_fill is null)
        {
            font.Draw(text, at, size, color);
            return;
        }

        // Glyphs may reach a little past the measured line (overhangs, accents).
        var margin = float.Ceiling(size / 4);
        _texts.Add(new PendingText(e, at, size, color, new Rectangle(at.X - margin, at.Y - margin, measured.X + (2 * margin), measured.Y + (2 * margin))));
    }

    private static Rgba ColorOf(UiElement e) => e.Color ?? e.Kind switch
    {
        UiKind.Panel => PanelColor,
        UiKind.Button => ButtonColor,
        UiKind.Label => LabelColor,
        UiKind.Slider => SliderColor,
        _ => Rgba.White,
    };

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static float Luminance(Rgba c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    private static Color Mix(Rgba a, Rgba b, float t, float alpha) => new(
        (byte)((a.R * (1 - t)) + (b.R * t)),
        (byte)((a.G * (1 - t)) + (b.G * t)),
        (byte)((a.B * (1 - t)) + (b.B * t)),
        (byte)(a.A * alpha));
}
