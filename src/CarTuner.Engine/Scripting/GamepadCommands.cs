/*
 * Parses the gamepad's two script commands, axis and button, into records that carry the line
 * number and the checked arguments. ParseGamepad takes the words in order, looks the control or
 * button up in the tables of InputState and UiFocus, and raises a FormatException that lists the
 * known names when there is no match.
 */
using System.Globalization;

namespace CarTuner.Engine;

/// <summary>axis NAME VALUE: a gamepad stick or trigger set until set again (headless too).</summary>
internal sealed record AxisCommand(int Line, string Axis, float Value) : ScriptCommand(Line);

/// <summary>button NAME: one press of a gamepad button, which moves or presses the UI selection (headless too).</summary>
internal sealed record ButtonCommand(int Line, string Button) : ScriptCommand(Line);

/// <summary>The gamepad's script commands.</summary>
internal static partial class ScriptParser
{
    /// <summary>
    /// Any name other than "axis" is read as a button command, so the caller must pass only these
    /// two.
    /// </summary>
    private static ScriptCommand ParseGamepad(int n, string name, Words w)
    {
        if (name == "axis")
        {
            var axis = w.Next("the control's name");
            var text = w.Next("the value");
            w.End("axis NAME VALUE");
            var i = InputState.IndexOfAxis(axis);
            if (i < 0)
            {
                throw new FormatException($"axis: there is no gamepad control '{axis}'; the controls are {string.Join(", ", InputState.Axes.Select(a => a.Name))}{NameHints.DidYouMean(axis, InputState.Axes.Select(a => a.Name))}");
            }

            var (_, min, max) = InputState.Axes[i];
            // NaN and infinities parse as floats and are refused here, before the range check.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                throw new FormatException($"axis: the value must be a number, not '{text}'");
            }

            // Both ends of the range are allowed, and the record gets the table's spelling of the
            // name.
            return value >= min && value <= max
                ? new AxisCommand(n, InputState.Axes[i].Name, value)
                : throw new FormatException($"axis: {axis} goes from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
        }

        var button = w.Next("the button's name");
        w.End("button NAME");
        // The name is lower-cased for the lookup and the record, so its case in the script does
        // not matter; the error shows it as typed.
        return UiFocus.GamepadButtons.Contains(button.ToLowerInvariant())
            ? new ButtonCommand(n, button.ToLowerInvariant())
            : throw new FormatException($"button: there is no gamepad button '{button}'; the buttons are {string.Join(", ", UiFocus.GamepadButtons)}{NameHints.DidYouMean(button, UiFocus.GamepadButtons)}");
    }
}
