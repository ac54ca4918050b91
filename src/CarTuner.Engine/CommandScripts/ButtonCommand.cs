using CarTuner.Engine.Input;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Engine.CommandScripts;

/// <summary>button NAME: one press of a gamepad button, which moves or presses the UI focus (headless too).</summary>
internal sealed record ButtonCommand(int Line, string Button) : ScriptCommand(Line)
{
    public override string Name => "button";

    public static ButtonCommand Parse(int line, ScriptWords w)
    {
        var button = w.Next("the button's name");
        w.End("button NAME");
        var name = button.ToLowerInvariant();
        return UiFocus.GamepadButtons.Contains(name)
            ? new ButtonCommand(line, name)
            : throw new FormatException($"button: there is no gamepad button '{button}'; the buttons are {string.Join(", ", UiFocus.GamepadButtons)}{NameHints.DidYouMean(button, UiFocus.GamepadButtons)}");
    }
}
