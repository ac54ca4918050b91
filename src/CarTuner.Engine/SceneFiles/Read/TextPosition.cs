namespace CarTuner.Engine.SceneFiles;

/// <summary>A place in a text file: 1-based line and column (0 where the column is not known).</summary>
public readonly record struct TextPosition(int Line, int Column)
{
    public override string ToString() => Column > 0 ? $"{Line}:{Column}" : $"{Line}";
}
