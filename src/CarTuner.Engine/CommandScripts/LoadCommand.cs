namespace CarTuner.Engine.CommandScripts;

/// <summary>load NAME: a scene of the build list loaded in single mode, as the game does.</summary>
internal sealed record LoadCommand(int Line, string Scene) : ScriptCommand(Line)
{
    public override string Name => "load";

    public static LoadCommand Parse(int line, ScriptWords w) => new(line, w.RestOrWord("the scene name"));
}
