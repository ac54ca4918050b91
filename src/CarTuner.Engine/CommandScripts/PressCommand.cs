namespace CarTuner.Engine.CommandScripts;

/// <summary>press PATH COMPONENT.OPERATION [ARG]: an operation called as a button would; a null argument is none given.</summary>
internal sealed record PressCommand(int Line, string Path, string Component, string Operation, string? Argument) : ScriptCommand(Line)
{
    public override string Name => "press";

    public static PressCommand Parse(int line, ScriptWords w)
    {
        var path = w.Next("the object's path");
        var (component, operation) = ScriptWords.Member(w.Next("COMPONENT.OPERATION"), "press PATH COMPONENT.OPERATION [ARG]");
        return new PressCommand(line, path, component, operation, w.Rest());
    }
}
