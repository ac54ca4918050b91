namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Where the rows of a file's object table are written: each run of rows that stands at one place
/// (an instance's rows stand where the instance is written) by its first number. Made by the
/// resolve stage; messages about a row name its place.
/// </summary>
internal sealed class RowPlaces
{
    private readonly int[] _runStarts;
    private readonly TextPosition[] _runPositions;

    /// <param name="positions">Each run's first number and position, by number ascending.</param>
    public RowPlaces(string file, IReadOnlyList<(int Index, TextPosition Position)> positions)
    {
        File = file;
        _runStarts = new int[positions.Count];
        _runPositions = new TextPosition[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            (_runStarts[i], _runPositions[i]) = positions[i];
        }
    }

    /// <summary>The file the rows were read from.</summary>
    public string File { get; }

    /// <summary>How many rows the file gave when it was read (a hidden instance read later adds rows after these).</summary>
    public int Rows { get; init; }

    /// <summary>Where row <paramref name="index"/> (one of <see cref="Rows"/>) is written.</summary>
    public SourcePlace Of(int index)
    {
        // The last run that starts at or before the row.
        var at = Array.BinarySearch(_runStarts, index);
        return new SourcePlace(File, _runPositions[at >= 0 ? at : ~at - 1]);
    }
}
