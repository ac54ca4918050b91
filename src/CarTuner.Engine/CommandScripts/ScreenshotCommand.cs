namespace CarTuner.Engine.CommandScripts;

/// <summary>screenshot FILE: the window saved as PNG (window only).</summary>
internal sealed record ScreenshotCommand(int Line, string File) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;

    public override string Name => "screenshot";

    public static ScreenshotCommand Parse(int line, ScriptWords w) => new(line, ScriptWords.FileName(w.RestOrWord("the file"), "screenshot"));
}
