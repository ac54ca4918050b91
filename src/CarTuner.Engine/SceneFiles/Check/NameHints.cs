namespace CarTuner.Engine.SceneFiles;

/// <summary>Close names for messages about a name that names nothing (a typo, a wrong case).</summary>
public static class NameHints
{
    private const int MaxLength = 200;

    /// <summary>The candidates closest to the name, closest first, within a small edit distance.</summary>
    public static IReadOnlyList<string> Closest(string name, IEnumerable<string> candidates, int most = 3)
    {
        // A name far longer than any a person types gets no hint: the distance costs the product of the lengths.
        if (name.Length > MaxLength)
        {
            return [];
        }

        var limit = Math.Max(2, name.Length / 3);
        return [.. candidates
            .Distinct(StringComparer.Ordinal)
            // The distance is at least the difference in length.
            .Where(c => Math.Abs(c.Length - name.Length) <= limit)
            .Select(c => (Name: c, Distance: Distance(name, c)))
            .Where(c => c.Distance <= limit)
            .OrderBy(c => c.Distance)
            .ThenBy(c => c.Name, StringComparer.Ordinal)
            .Take(most)
            .Select(c => c.Name)];
    }

    /// <summary>"; did you mean 'X'?" (or "'X' or 'Y'"), or nothing when no name is close.</summary>
    public static string DidYouMean(string name, IEnumerable<string> candidates)
    {
        var close = Closest(name, candidates);
        return close.Count == 0 ? "" : $"; did you mean {string.Join(" or ", close.Select(c => $"'{c}'"))}?";
    }

    /// <summary>Edit distance (insertions, deletions, substitutions), not counting changes of case.</summary>
    public static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var same = char.ToUpperInvariant(a[i - 1]) == char.ToUpperInvariant(b[j - 1]);
                current[j] = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + (same ? 0 : 1));
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
