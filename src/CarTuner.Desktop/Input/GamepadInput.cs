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

    private static readonly (GamepadButton Button, string Name)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, "up"), (GamepadButton.LeftFaceDown, "down"), (GamepadButton.LeftFaceLeft, "left"),
        (GamepadButton.LeftFaceRight, "right"), (GamepadButton.RightFaceDown, "a"), (GamepadButton.RightFaceRight, "b"),
        (GamepadButton.RightFaceUp, "y"), (GamepadButton.MiddleRight, "start"),
    ];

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

        var steer = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        input.SetAxis("steer", float.Abs(steer) < DeadZone ? 0 : (steer - (float.Sign(steer) * DeadZone)) / (1 - DeadZone));
        input.SetAxis("throttle", Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger), ref _throttleSeen));
        input.SetAxis("brake", Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger), ref _brakeSeen));
        foreach (var (button, name) in Buttons)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, button))
            {
                engine.Focus.Gamepad(name);
            }
        }
    }

    private static float Trigger(float raw, ref bool seen)
    {
        if (raw < -0.9f)
        {
            seen = true;
        }

        var pressed = (raw + 1) / 2;
        return seen && pressed > 0.04f ? pressed : 0;
    }
}
