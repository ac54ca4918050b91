using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Input;

/// <summary>
/// Which button keyboard or gamepad navigation has selected, over the buttons of the open scenes
/// that are shown and can be pressed. Arrows and the D-pad move it to the nearest button that
/// way; Tab steps through the buttons in scene order; Enter or the A button presses it (through
/// the engine's input phase of the next frame, as a click does).
/// </summary>
public sealed class UiFocus(GameEngine engine)
{
    private readonly List<UiElement> _buttons = [];

    /// <summary>The selected button, or null; a button hidden, destroyed or made unpressable since is no longer selected.</summary>
    public UiElement? Focused
    {
        get
        {
            if (field is { } f && (f.Owner.IsDestroyed || !f.Owner.IsVisible || !f.Interactable || f.Kind != UiKind.Button || f.Owner.Ui != f))
            {
                field = null;
            }

            return field;
        }
        private set;
    }

    /// <summary>Selects a button (a click selects the button clicked); null clears the selection.</summary>
    public void Select(UiElement? button) => Focused = button is { Kind: UiKind.Button } ? button : null;

    /// <summary>Moves the selection to the nearest button in that direction (x right, y down, in reference pixels); with none selected, the first button.</summary>
    /// <returns>Whether a button is selected afterwards.</returns>
    public bool Move(Vector2 direction)
    {
        Collect();
        if (Focused is not { } from)
        {
            Focused = _buttons.Count > 0 ? _buttons[0] : null;
            return Focused is not null;
        }

        var here = Centre(from);
        UiElement? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            var to = Centre(b) - here;
            var along = Vector2.Dot(to, direction);
            if (b == from || along <= 1)
            {
                continue;
            }

            // Straight on counts more than off to the side: a column of buttons is walked in order.
            var across = float.Abs((to.X * direction.Y) - (to.Y * direction.X));
            var score = along + (across * 2.5f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        Focused = best ?? from;
        return true;
    }

    /// <summary>Steps the selection through the buttons in scene order, wrapping round (Tab, Shift+Tab).</summary>
    public bool Step(int step)
    {
        Collect();
        if (_buttons.Count == 0)
        {
            Focused = null;
            return false;
        }

        var at = Focused is { } f ? _buttons.IndexOf(f) : -1;
        if (at < 0)
        {
            at = step > 0 ? -1 : _buttons.Count;
        }

        var n = _buttons.Count;
        Focused = _buttons[(((at + step) % n) + n) % n];
        return true;
    }

    /// <summary>Presses the selected button at the next frame's input phase.</summary>
    /// <returns>Whether a button was selected to press.</returns>
    public bool Press()
    {
        if (Focused is not { } button)
        {
            return false;
        }

        engine.EnqueuePress(button);
        return true;
    }

    /// <summary>A gamepad button by its script name: a, b, y, start, up, down, left, right.</summary>
    /// <exception cref="ArgumentException">A name that is no gamepad button.</exception>
    public void Gamepad(string name)
    {
        var button = name.ToLowerInvariant();
        if (GamepadButtons.Contains(button))
        {
            // The components see it too: start pauses a race, y restarts it.
            engine.Input.PressButton(button);
        }

        switch (button)
        {
            case "a":
                Press();
                break;
            case "start":
                // A race takes Start for its pause (it claims the button), so it does not also press the focus.
                if (!engine.Input.IsClaimed(StartClaim))
                {
                    Press();
                }

                break;
            case "y":
                break;
            case "b":
                // Back: nothing to go back from but the selection itself.
                Focused = null;
                break;
            case "up":
                Move(new Vector2(0, -1));
                break;
            case "down":
                Move(new Vector2(0, 1));
                break;
            case "left":
                Move(new Vector2(-1, 0));
                break;
            case "right":
                Move(new Vector2(1, 0));
                break;
            default:
                throw new ArgumentException($"there is no gamepad button '{name}'; the buttons are {string.Join(", ", GamepadButtons)}", nameof(name));
        }
    }

    /// <summary>What a component claims (<see cref="Logic.Platform.IInput.Claim"/>) to keep the gamepad's Start for itself.</summary>
    public const string StartClaim = Logic.Platform.IInput.StartButton;

    /// <summary>The gamepad buttons scripts name.</summary>
    public static readonly IReadOnlyList<string> GamepadButtons = ["a", "b", "y", "start", "up", "down", "left", "right"];

    private static Vector2 Centre(UiElement e) => new(e.Rect.X + (e.Rect.Z / 2), e.Rect.Y + (e.Rect.W / 2));

    private void Collect()
    {
        _buttons.Clear();
        foreach (var scene in engine.OpenScenes)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                Visit(roots[i]);
            }
        }
    }

    private void Visit(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.IsActive)
        {
            return;
        }

        if (obj.Ui is { Kind: UiKind.Button, Interactable: true } button)
        {
            _buttons.Add(button);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }
}
