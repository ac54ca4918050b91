using System.Collections.Concurrent;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The objects' names of a content folder, one string per distinct name however many files and
/// rows give it (a wheel's "Tyre" in every vehicle): the rows keep the table's string, the text
/// read from the file is dropped. Safe from several threads (background loads).
/// </summary>
/// <remarks>
/// A lookup by the file's bytes (no text made for a name seen before) would need the dictionary's
/// lookup by span, whose code is compiled when first run: at start-up that costs more than the
/// short texts it saves.
/// </remarks>
internal sealed class NameTable
{
    private readonly ConcurrentDictionary<string, string> _names = new(StringComparer.Ordinal);

    /// <summary>How many distinct names the table holds.</summary>
    public int Count => _names.Count;

    /// <summary>The one string for a string value's text.</summary>
    public string Of(JsonNode node)
    {
        var text = node.Text!;
        return _names.GetOrAdd(text, text);
    }
}
