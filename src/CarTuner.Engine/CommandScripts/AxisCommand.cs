using System.Globalization;
using CarTuner.Engine.Input;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Engine.CommandScripts;

/// <summary>axis NAME VALUE: a gamepad stick or trigger set until set again (headless too).</summary>
internal sealed record AxisCommand(int Line, string Axis, float Value) : ScriptCommand(Line)
{
    public override string Name => "axis";

    public static AxisCommand Parse(int line, ScriptWords w)
    {
        var axis = w.Next("the control's name");
        var text = w.Next("the value");
        w.End("axis NAME VALUE");
        var names = InputState.Axes.Select(a => a.Name);
        var i = InputState.IndexOfAxis(axis);
        if (i < 0)
        {
            throw new FormatException($"axis: there is no gamepad control '{axis}'; the controls are {string.Join(", ", names)}{NameHints.DidYouMean(axis, names)}");
        }

        var (name, min, max) = InputState.Axes[i];
        // Read as a double: 1e308 is a number, only out of the control's range.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || double.IsNaN(value))
        {
            throw new FormatException($"axis: the value must be a number, not '{text}'");
        }

        return value >= min && value <= max
            ? new AxisCommand(line, name, (float)value)
            : throw new FormatException($"axis: the value is out of range: {name} goes from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
    }
}
