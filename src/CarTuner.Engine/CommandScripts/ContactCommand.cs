namespace CarTuner.Engine.CommandScripts;

/// <summary>contact PATH OTHERPATH: a trigger contact of PATH's object with OTHERPATH's collider.</summary>
internal sealed record ContactCommand(int Line, string Path, string Other) : ScriptCommand(Line)
{
    public override string Name => "contact";

    public static ContactCommand Parse(int line, ScriptWords w)
    {
        var path = w.Next("the object's path");
        var other = w.Next("the other object's path");
        w.End("contact PATH OTHERPATH");
        return new ContactCommand(line, path, other);
    }
}
