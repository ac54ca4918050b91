namespace CarTuner.Engine.CommandScripts;

/// <summary>echo TEXT: a line on standard output, flushed at once, so that whoever runs the game sees how far a script got.</summary>
internal sealed record EchoCommand(int Line, string Text) : ScriptCommand(Line)
{
    public override string Name => "echo";

    public static EchoCommand Parse(int line, ScriptWords w) => new(line, w.Rest() ?? "");
}
