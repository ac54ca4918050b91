namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// live: from here on the player's keyboard reaches the game too, beside the script's own keys,
/// while the frames keep the script's fixed step (window only): a test can send real key events.
/// </summary>
internal sealed record LiveCommand(int Line) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;

    public override string Name => "live";

    public static LiveCommand Parse(int line, ScriptWords w)
    {
        w.End("live");
        return new LiveCommand(line);
    }
}
