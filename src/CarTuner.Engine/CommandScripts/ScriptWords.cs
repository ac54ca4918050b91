using System.Globalization;

namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// The words of one script line: separated by spaces, a word in double quotes may hold spaces.
/// Also the checks of numbers and COMPONENT.NAME that several commands share.
/// </summary>
internal sealed class ScriptWords(string line)
{
    private int _at;

    public static (string Component, string Member) Member(string word, string form)
    {
        var dot = word.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && dot < word.Length - 1
            ? (word[..dot], word[(dot + 1)..])
            : throw new FormatException($"'{word}' is not COMPONENT.NAME ({form})");
    }

    public static int Integer(string word, string what) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException(word.Length > 0 && word.All(char.IsAsciiDigit)
                ? $"{what} is out of range: at most {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not {word}"
                : $"{what} must be a whole number of 0 or more, not '{word}'");

    /// <summary>A number of the script; one too large for a number (1e400) is out of range, not "not a number".</summary>
    public static double Real(string word, string what) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !double.IsNaN(v)
            ? double.IsFinite(v) ? v : throw OutOfRange(word, what, "1.8e308")
            : throw new FormatException($"{what} must be a number, not '{word}'");

    /// <summary>A number kept as a 32-bit float (a position, a click): beyond ±3.4e38 it is out of range.</summary>
    public static float Single(string word, string what)
    {
        var v = Real(word, what);
        return Math.Abs(v) <= float.MaxValue ? (float)v : throw OutOfRange(word, what, "3.4e38");
    }

    private static FormatException OutOfRange(string word, string what, string largest) =>
        new($"{what} is out of range: {word} is beyond ±{largest}");

    /// <summary>A file to write: "" (an empty pair of quotes) or spaces alone name none.</summary>
    public static string FileName(string word, string command) =>
        string.IsNullOrWhiteSpace(word) ? throw new FormatException($"{command}: no file is named") : word;

    public bool AtEnd
    {
        get
        {
            SkipSpaces();
            return _at >= line.Length;
        }
    }

    /// <summary>The next word; a word in double quotes may hold spaces.</summary>
    public string Next(string what)
    {
        if (AtEnd)
        {
            throw new FormatException($"{what} is missing");
        }

        if (line[_at] == '"')
        {
            var close = line.IndexOf('"', _at + 1);
            if (close < 0)
            {
                throw new FormatException($"{what}: the closing '\"' is missing");
            }

            var quoted = line[(_at + 1)..close];
            _at = close + 1;
            return quoted;
        }

        var start = _at;
        while (_at < line.Length && line[_at] is not (' ' or '\t'))
        {
            _at++;
        }

        return line[start.._at];
    }

    /// <summary>The rest of the line after one space, as it stands; null when the line ends here.</summary>
    public string? Rest()
    {
        if (_at >= line.Length)
        {
            return null;
        }

        var rest = line[(_at + 1)..];
        _at = line.Length;
        return rest;
    }

    /// <summary>The rest of the line without the spaces around it, unquoted if it is in quotes.</summary>
    public string RestOrWord(string what)
    {
        if (AtEnd)
        {
            throw new FormatException($"{what} is missing");
        }

        var rest = line[_at..].TrimEnd();
        _at = line.Length;
        return rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : rest;
    }

    public void End(string form)
    {
        if (!AtEnd)
        {
            throw new FormatException($"unexpected '{line[_at..].TrimEnd()}' at the end ({form})");
        }
    }

    private void SkipSpaces()
    {
        while (_at < line.Length && line[_at] is ' ' or '\t')
        {
            _at++;
        }
    }
}
