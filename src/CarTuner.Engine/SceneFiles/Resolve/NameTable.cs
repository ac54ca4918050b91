namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The objects' names of a content folder, one string per distinct name however many files and
/// rows give it (a wheel's "Tyre" in every vehicle): the rows keep the table's string, the text
/// read from the file is dropped. Safe from several threads (background loads), one at a time.
/// </summary>
/// <remarks>
/// A lookup by the file's bytes (no text made for a name seen before) would need the dictionary's
/// lookup by span, whose code is compiled when first run: at start-up that costs more than the
/// short texts it saves.
/// </remarks>
internal sealed class NameTable
{
    // A plain set under a lock: a concurrent dictionary's entries cost twice the memory.
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>The one string for a string value's text.</summary>
    public string Of(JsonNode node)
    {
        var text = node.Text!;
        lock (_names)
        {
            if (_names.TryGetValue(text, out var known))
            {
                return known;
            }

            _names.Add(text);
            return text;
        }
    }
}
