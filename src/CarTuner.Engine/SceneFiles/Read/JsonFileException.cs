namespace CarTuner.Engine.SceneFiles;

/// <summary>A content file could not be read: the message says where and what.</summary>
internal sealed class JsonFileException(TextPosition position, string problem) : Exception(problem)
{
    public TextPosition Position { get; } = position;

    public string Problem { get; } = problem;
}
