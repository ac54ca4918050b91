namespace CarTuner.Engine.CommandScripts;

/// <summary>move PATH X Y Z: an object placed at a world position.</summary>
internal sealed record MoveCommand(int Line, string Path, float X, float Y, float Z) : ScriptCommand(Line)
{
    public override string Name => "move";

    public static MoveCommand Parse(int line, ScriptWords w)
    {
        var path = w.Next("the object's path");
        var x = ScriptWords.Single(w.Next("X"), "move: X");
        var y = ScriptWords.Single(w.Next("Y"), "move: Y");
        var z = ScriptWords.Single(w.Next("Z"), "move: Z");
        w.End("move PATH X Y Z");
        return new MoveCommand(line, path, x, y, z);
    }
}
