namespace CarTuner.Engine.CommandScripts;

/// <summary>key NAME: a key press (window only).</summary>
internal sealed record KeyCommand(int Line, string Key) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;

    public override string Name => "key";

    public static KeyCommand Parse(int line, ScriptWords w) => new(line, w.RestOrWord("the key's name"));
}
