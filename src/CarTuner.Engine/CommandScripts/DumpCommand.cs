namespace CarTuner.Engine.CommandScripts;

/// <summary>dump FILE: the state dump written now.</summary>
internal sealed record DumpCommand(int Line, string File) : ScriptCommand(Line)
{
    public override string Name => "dump";

    public static DumpCommand Parse(int line, ScriptWords w) => new(line, ScriptWords.FileName(w.RestOrWord("the file"), "dump"));
}
