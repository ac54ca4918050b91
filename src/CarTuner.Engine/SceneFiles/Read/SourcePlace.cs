namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A place in a content file, as every message about scene and shared tree files names it:
/// <c>file:line:column</c> (<see cref="TextPosition"/>). The one place such texts are made.
/// </summary>
internal readonly record struct SourcePlace(string File, TextPosition Position)
{
    public override string ToString() => $"{File}:{Position}";

    /// <summary>A message about this place: <c>file:line:column: problem</c>.</summary>
    public string Say(string problem) => ToString() + ": " + problem;
}
