/*
 * Parses a click line into two coordinates, which the script runner passes to the host's Click.
 */
namespace CarTuner.Engine.CommandScripts;

/// <summary>click X Y: a click at reference coordinates (window only).</summary>
internal sealed record ClickCommand(int Line, float X, float Y) : ScriptCommand(Line)
{
    /// <summary>
    /// Makes a run without a window fail before its first command executes.
    /// </summary>
    public override bool NeedsWindow => true;

    public override string Name => "click";

    public static ClickCommand Parse(int line, ScriptWords w)
    {
        var x = ScriptWords.Single(w.Next("X"), "click: X");
        var y = ScriptWords.Single(w.Next("Y"), "click: Y");
        w.End("click X Y");
        return new ClickCommand(line, x, y);
    }
}
