using System.Collections.Concurrent;
using System.Text;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The objects' names of a content folder, one string per distinct name however many files and
/// rows give it (a wheel's "Tyre" in every vehicle). A name seen before makes no new string: it is
/// looked up from the file's bytes. Safe from several threads (background loads).
/// </summary>
internal sealed class NameTable
{
    // Longer names are made as strings first (they are rare): the lookup decodes onto the stack.
    private const int Short = 128;

    private readonly ConcurrentDictionary<string, string> _names = new(StringComparer.Ordinal);

    /// <summary>How many distinct names the table holds.</summary>
    public int Count => _names.Count;

    /// <summary>The one string for a string value's text.</summary>
    public string Of(JsonNode node)
    {
        var raw = node.RawText(out var escaped);
        if (escaped || raw.Length > Short)
        {
            return Of(node.Text!);
        }

        Span<char> chars = stackalloc char[Short];
        var length = Encoding.UTF8.GetChars(raw, chars);
        var text = chars[..length];
        return _names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known) ? known : Of(new string(text));
    }

    private string Of(string name) => _names.GetOrAdd(name, name);
}
