namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// One command of a script, as written on its line. Each kind of command is a record of its own
/// file with the static <c>Parse</c> that <see cref="ScriptParser"/> lists by name.
/// </summary>
internal abstract record ScriptCommand(int Line)
{
    /// <summary>Needs the window (input, screenshots).</summary>
    public virtual bool NeedsWindow => false;

    /// <summary>The command's name as scripts write it, for messages.</summary>
    public abstract string Name { get; }
}
