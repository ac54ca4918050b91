using CarTuner.Engine.Input;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Input;

/// <summary>
/// Hands the first gamepad to the engine once per frame: the left stick steers, the right
/// trigger is the throttle and the left one the brake; the D-pad moves the UI focus, A and Start
/// press, B clears the focus; Start pauses a race and Y restarts it. A gamepad unplugged leaves its controls at rest, so the keyboard
/// drives on.
/// </summary>
internal sealed class GamepadInput
{
    private const int Pad = 0;
    private const float DeadZone = 0.12f;

    /// <summary>
    /// The window library's buttons by the names scripts and the engine give them: the D-pad is the
    /// left face, A the bottom of the right face, B its right, Y its top, Start the middle right.
    /// </summary>
    internal static readonly (GamepadButton Button, string Name)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, "up"), (GamepadButton.LeftFaceDown, "down"), (GamepadButton.LeftFaceLeft, "left"),
        (GamepadButton.LeftFaceRight, "right"), (GamepadButton.RightFaceDown, "a"), (GamepadButton.RightFaceRight, "b"),
        (GamepadButton.RightFaceUp, "y"), (GamepadButton.MiddleRight, "start"),
    ];

    // Only the buttons the engine has a use for are handed on.
    private static readonly (GamepadButton Button, string Name)[] Used =
        [.. Buttons.Where(b => UiFocus.GamepadButtons.Contains(b.Name, StringComparer.OrdinalIgnoreCase))];

    // A trigger reads 0 until it is first touched on some drivers and −1 at rest after: it counts
    // only once it has been seen at rest, so an untouched pad never holds the throttle half down.
    private bool _throttleSeen;
    private bool _brakeSeen;
    private bool _connected;

    public void Read(GameEngine engine)
    {
        var input = engine.Input;
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            if (_connected)
            {
                _connected = false;
                _throttleSeen = _brakeSeen = false;
                input.CentreAxes();
                engine.Log.Info("the gamepad was unplugged: the keyboard drives");
            }

            return;
        }

        if (!_connected)
        {
            _connected = true;
            engine.Log.Info($"gamepad: {Raylib.GetGamepadName_(Pad)}");
        }

        input.SetAxis("steer", Stick(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX)));
        input.SetAxis("throttle", Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger), ref _throttleSeen));
        input.SetAxis("brake", Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger), ref _brakeSeen));
        foreach (var (button, name) in Used)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, button))
            {
                engine.Focus.Gamepad(name);
            }
        }
    }

    /// <summary>The stick as the steering: nothing inside the dead zone, then in proportion up to full lock.</summary>
    internal static float Stick(float raw) => float.Abs(raw) < DeadZone ? 0 : (raw - (float.Sign(raw) * DeadZone)) / (1 - DeadZone);

    /// <summary>A trigger (−1 at rest, 1 pressed) as a pedal 0 to 1, once it has been seen at rest.</summary>
    internal static float Trigger(float raw, ref bool seen)
    {
        if (raw < -0.9f)
        {
            seen = true;
        }

        var pressed = (raw + 1) / 2;
        return seen && pressed > 0.04f ? pressed : 0;
    }
}
