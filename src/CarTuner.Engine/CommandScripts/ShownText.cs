using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// Texts from outside (object names, script lines, arguments, settings keys) as messages, the
/// terminal and the state dump show them: control characters and direction marks written out as
/// <c>\u001B</c>, so no escape sequence reaches a terminal as it stands, and very long texts cut short with their
/// length and a checksum, so two long texts that differ stay apart.
/// </summary>
public static class ShownText
{
    /// <summary>The longest text a message shows whole.</summary>
    public const int InMessages = 200;

    /// <summary>The longest text the state dump writes whole.</summary>
    public const int InDumps = 10_000;

    /// <summary>The text with control characters written out and, past <paramref name="longest"/> characters, cut short.</summary>
    public static string Of(string text, int longest = InMessages)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= longest && !NeedsEscape(text))
        {
            return text;
        }

        var shown = new StringBuilder(Math.Min(text.Length, longest) + 48);
        var cut = text.Length > longest;
        var end = cut ? longest : text.Length;
        if (cut && char.IsHighSurrogate(text[end - 1]))
        {
            end--;
        }

        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            if (IsControl(c))
            {
                shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                shown.Append(c);
            }
        }

        if (cut)
        {
            shown.Append(CultureInfo.InvariantCulture, $"… ({text.Length:N0} characters in all, #{Checksum(text):x8})");
        }

        return shown.ToString();
    }

    /// <summary>The text cut short past <paramref name="longest"/> characters, control characters kept (JSON escapes them itself).</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? Shorten(string? text, int longest = InDumps)
    {
        if (text is null || text.Length <= longest)
        {
            return text;
        }

        var end = char.IsHighSurrogate(text[longest - 1]) ? longest - 1 : longest;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, end)}… ({text.Length:N0} characters in all, #{Checksum(text):x8})");
    }

    /// <summary>A line for the terminal: control characters written out, length kept unless far too long.</summary>
    public static string ForTerminal(string line) => Of(line, 4 * InMessages);

    /// <summary>A key or text in double quotes, as log lines show it.</summary>
    public static string Quote(string text) => '"' + Of(text, 60) + '"';

    // Tabs are harmless and common in script lines; every other C0 and C1 control and DEL is not,
    // nor are the marks that turn the direction of the text around them (a name could make the
    // rest of a message read backwards).
    private static bool IsControl(char c) => (char.IsControl(c) && c != '\t') || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text)
        {
            if (IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>FNV-1a over the UTF-16 text: the same in every run, unlike string hash codes.</summary>
    private static uint Checksum(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }
}
