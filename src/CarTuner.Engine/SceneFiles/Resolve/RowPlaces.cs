namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Where the rows of a file's object table are written: each run of rows that stands at one place
/// (an instance's rows stand where the instance is written) by its first number. Collected by the
/// resolve stage as byte offsets (<see cref="Builder"/>), made into lines and columns in one pass
/// over the text when the file is read; messages about a row name its place.
/// </summary>
internal sealed class RowPlaces
{
    private readonly int[] _runStarts;
    private readonly TextPosition[] _runPositions;

    private RowPlaces(string file, int[] runStarts, TextPosition[] runPositions, int rows)
    {
        File = file;
        _runStarts = runStarts;
        _runPositions = runPositions;
        Rows = rows;
    }

    /// <summary>The file the rows were read from.</summary>
    public string File { get; }

    /// <summary>How many rows the file gave when it was read (a hidden instance read later adds rows after these).</summary>
    public int Rows { get; }

    /// <summary>Where row <paramref name="index"/> (one of <see cref="Rows"/>) is written.</summary>
    public SourcePlace Of(int index)
    {
        // The last run that starts at or before the row.
        var at = Array.BinarySearch(_runStarts, index);
        return new SourcePlace(File, _runPositions[at >= 0 ? at : ~at - 1]);
    }

    /// <summary>The runs of a file being read, by their first row, in file order.</summary>
    /// <remarks>Plain arrays: a generic list of these pairs would be compiled when first run, at every start.</remarks>
    internal sealed class Builder
    {
        private int[] _starts;
        private int[] _offsets;
        private int _count;

        /// <param name="rows">About how many rows the file gives (each object written in it starts a run).</param>
        public Builder(int rows)
        {
            _starts = new int[Math.Max(4, rows)];
            _offsets = new int[_starts.Length];
        }

        /// <summary>A run starting at row <paramref name="index"/>, written at <paramref name="node"/>.</summary>
        public void Add(int index, JsonNode node)
        {
            if (_count == _starts.Length)
            {
                _starts = Larger(_starts, _count * 2);
                _offsets = Larger(_offsets, _count * 2);
            }

            _starts[_count] = index;
            _offsets[_count++] = node.Offset;
        }

        /// <summary>The places, while <paramref name="tree"/> (the file's text) is still open.</summary>
        public RowPlaces Build(string file, JsonTree tree, int rows)
        {
            var positions = tree.PositionsAt(_offsets, _count);
            return new RowPlaces(file, Larger(_starts, _count), positions, rows);
        }

        private static int[] Larger(int[] items, int size)
        {
            var larger = new int[size];
            Array.Copy(items, larger, Math.Min(items.Length, size));
            return larger;
        }
    }
}
