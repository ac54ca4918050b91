namespace CarTuner.Engine.CommandScripts;

/// <summary>set PATH COMPONENT.FIELD VALUE: a public field set, the value as in scene files.</summary>
internal sealed record SetCommand(int Line, string Path, string Component, string Field, string Value) : ScriptCommand(Line)
{
    public override string Name => "set";

    public static SetCommand Parse(int line, ScriptWords w)
    {
        var path = w.Next("the object's path");
        var (component, field) = ScriptWords.Member(w.Next("COMPONENT.FIELD"), "set PATH COMPONENT.FIELD VALUE");
        return new SetCommand(line, path, component, field, w.Rest() ?? throw new FormatException("set: the value is missing (set PATH COMPONENT.FIELD VALUE)"));
    }
}
