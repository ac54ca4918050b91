/*
 * Turns a key name from a script into the window library's key, trying the short aliases first and
 * the library's own enum names second.
 */
using CarTuner.Engine.CommandScripts;
using Raylib_cs;

namespace CarTuner.Desktop.Input;

/// <summary>Key names as scripts write them ("F1", "Escape", "A", "Enter", "Tab"), case ignored.</summary>
internal static class KeyNames
{
    /// <summary>
    /// Digits need entries because the enum spells them out, as in Seven for "7".
    /// </summary>
    private static readonly Dictionary<string, KeyboardKey> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = KeyboardKey.Escape,
        ["Return"] = KeyboardKey.Enter,
        ["Del"] = KeyboardKey.Delete,
        ["Shift"] = KeyboardKey.LeftShift,
        ["Ctrl"] = KeyboardKey.LeftControl,
        ["Control"] = KeyboardKey.LeftControl,
        ["Alt"] = KeyboardKey.LeftAlt,
        ["0"] = KeyboardKey.Zero,
        ["1"] = KeyboardKey.One,
        ["2"] = KeyboardKey.Two,
        ["3"] = KeyboardKey.Three,
        ["4"] = KeyboardKey.Four,
        ["5"] = KeyboardKey.Five,
        ["6"] = KeyboardKey.Six,
        ["7"] = KeyboardKey.Seven,
        ["8"] = KeyboardKey.Eight,
        ["9"] = KeyboardKey.Nine,
    };

    /// <exception cref="ArgumentException">No key has that name.</exception>
    public static KeyboardKey Parse(string name)
    {
        name = name.Trim();
        if (Aliases.TryGetValue(name, out var alias))
        {
            return alias;
        }

        // The first character must be a letter because Enum.TryParse also accepts numbers: "65"
        // would otherwise come back as the key with code 65. The name "Null" does parse, but it
        // means no key, so it is refused like an unknown name.
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var key) && key != KeyboardKey.Null)
        {
            return key;
        }

        throw new ArgumentException(ScriptKeys.Unknown(name));
    }
}
