using System.Globalization;

namespace CarTuner.Engine.CommandScripts;

/// <summary>store KEY VALUE: a 32-bit integer written into the settings store, under a key that is printable and not empty.</summary>
internal sealed record StoreCommand(int Line, string Key, int Value) : ScriptCommand(Line)
{
    public override string Name => "store";

    public static StoreCommand Parse(int line, ScriptWords w)
    {
        var key = w.Next("the settings key");
        var value = w.Next("the value");
        w.End("store KEY VALUE");
        if (KeyProblem(key) is { } problem)
        {
            throw new FormatException($"store: {problem}");
        }

        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            return new StoreCommand(line, key, v);
        }

        var digits = value.TrimStart('-', '+');
        throw new FormatException(digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? $"store: the value is out of range: a 32-bit whole number goes from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not {value}"
            : $"store: the value must be a 32-bit whole number, not '{value}'");
    }

    /// <summary>Why a settings key cannot be stored (empty, or holding what does not print: controls, escape sequences, invisible marks, spaces at its ends), or null.</summary>
    internal static string? KeyProblem(string key)
    {
        if (key.Length == 0)
        {
            return "the settings key is empty";
        }

        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            var unpaired = char.IsHighSurrogate(c) ? i + 1 >= key.Length || !char.IsLowSurrogate(key[++i]) : char.IsLowSurrogate(c);
            var category = char.GetUnicodeCategory(c);
            if (unpaired || char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned)
            {
                return $"the settings key {ShownText.Quote(key)} holds a character that does not print (U+{(int)c:X4}); keys are printable text";
            }
        }

        return char.IsWhiteSpace(key[0]) || char.IsWhiteSpace(key[^1])
            ? $"the settings key {ShownText.Quote(key)} starts or ends with a space; keys are printable text without spaces at their ends"
            : null;
    }
}
