namespace CarTuner.Engine.CommandScripts;

/// <summary>A script could not be run: the message names the file, the line (when there is one) and what is wrong.</summary>
public sealed class ScriptException(string file, int line, string problem)
    : Exception(line > 0 ? $"{file}:{line}: {ShownText.Of(problem, 4 * ShownText.InMessages)}" : $"{file}: {ShownText.Of(problem, 4 * ShownText.InMessages)}")
{
    public string File { get; } = file;

    /// <summary>The line of the command; 0 when the problem is the file as a whole.</summary>
    public int Line { get; } = line;

    public string Problem { get; } = problem;
}
