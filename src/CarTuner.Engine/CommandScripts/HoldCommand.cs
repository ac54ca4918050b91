namespace CarTuner.Engine.CommandScripts;

/// <summary>hold KEY / release KEY: a key held down for the driving components until released (headless too); the name is one of <see cref="ScriptKeys"/>.</summary>
internal sealed record HoldCommand(int Line, string Key, bool Down) : ScriptCommand(Line)
{
    public override string Name => Down ? "hold" : "release";

    public static HoldCommand ParseHold(int line, ScriptWords w) => Parse(line, w, down: true);

    public static HoldCommand ParseRelease(int line, ScriptWords w) => Parse(line, w, down: false);

    private static HoldCommand Parse(int line, ScriptWords w, bool down)
    {
        var key = w.Next("the key's name");
        w.End(down ? "hold KEY" : "release KEY");
        return new HoldCommand(line, ScriptKeys.Find(key, down ? "hold" : "release"), down);
    }
}
