using System.Globalization;

namespace CarTuner.Engine.SceneFiles;

/// <summary>Numbers of a JSON text, parsed from their bytes.</summary>
internal static class JsonNumbers
{
    /// <summary>A number as written in JSON, to the same double however it is read.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> text, out double value) =>
        TryParseShortDecimal(text, out value) || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // Powers of ten that a double holds exactly.
    private static readonly double[] ExactPowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// Most numbers of a scene are short decimals ("-0.05", "103.916", "42"): up to 15 digits
    /// and no exponent. Their digits and the power of ten are exact doubles, so one division gives
    /// the correctly rounded value, the same as the full parser's. Anything else is left to it.
    /// </summary>
    private static bool TryParseShortDecimal(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        var i = 0;
        var negative = text.Length > 0 && text[0] == (byte)'-';
        if (negative)
        {
            i++;
        }

        long digits = 0;
        var count = 0;
        var decimals = -1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c == (byte)'.' && decimals < 0)
            {
                decimals = 0;
                continue;
            }

            if ((uint)(c - '0') > 9 || ++count > 15)
            {
                return false;
            }

            digits = (digits * 10) + (c - '0');
            if (decimals >= 0)
            {
                decimals++;
            }
        }

        if (count == 0)
        {
            return false;
        }

        value = decimals > 0 ? digits / ExactPowersOfTen[decimals] : digits;
        if (negative)
        {
            value = -value;
        }

        return true;
    }
}
