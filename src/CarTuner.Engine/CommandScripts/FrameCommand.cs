/*
 * Parses a frame line into a count; the script runner steps that often unless the run ends sooner.
 */
namespace CarTuner.Engine.CommandScripts;

/// <summary>frame [N]: N frames run (default 1).</summary>
internal sealed record FrameCommand(int Line, int Count) : ScriptCommand(Line)
{
    public override string Name => "frame";

    public static FrameCommand Parse(int line, ScriptWords w)
    {
        // AtEnd is tested before Next because the count may be left out.
        var count = w.AtEnd ? 1 : ScriptWords.Integer(w.Next("the frame count"), "frame: the count");
        w.End("frame [N]");
        return new FrameCommand(line, count);
    }
}
