namespace CarTuner.Engine.CommandScripts;

/// <summary>key NAME: a key press (window only); the name is one of <see cref="ScriptKeys"/>.</summary>
internal sealed record KeyCommand(int Line, string Key) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;

    public override string Name => "key";

    public static KeyCommand Parse(int line, ScriptWords w) => new(line, ScriptKeys.Find(w.RestOrWord("the key's name"), "key"));
}
