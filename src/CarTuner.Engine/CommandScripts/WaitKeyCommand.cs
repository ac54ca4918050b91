namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// waitkey NAME: frames run until the key of that name is held down on the real keyboard (after
/// the script's <c>live</c>), at most <see cref="MostFrames"/> frames; for tests that type on
/// the window's keyboard and must know when the game has seen it.
/// </summary>
internal sealed record WaitKeyCommand(int Line, string Key) : ScriptCommand(Line)
{
    /// <summary>Two minutes of frames at 30 per second: far beyond a test's typing, short of for ever.</summary>
    public const int MostFrames = 3600;

    public override bool NeedsWindow => true;

    public override string Name => "waitkey";

    public static WaitKeyCommand Parse(int line, ScriptWords w) => new(line, w.RestOrWord("the key's name"));
}
