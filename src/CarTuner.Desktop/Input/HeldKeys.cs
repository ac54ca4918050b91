using CarTuner.Engine.Input;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Input;

/// <summary>
/// Hands the keyboard to the components (<see cref="GameEngine.Input"/>) once per frame: the
/// keys held down, by the names the components ask for ("W", "Up", "Space", "F1", "7").
/// </summary>
internal static class HeldKeys
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = Table();

    /// <summary>The player's keys held now replace those held in the last frame.</summary>
    public static void Read(InputState input)
    {
        input.ReleaseAll();
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                input.Hold(name);
            }
        }
    }

    /// <summary>The name the components know a key by.</summary>
    public static string NameOf(KeyboardKey key) => Array.Find(Keys, k => k.Key == key).Name ?? key.ToString();

    private static (KeyboardKey, string)[] Table()
    {
        var keys = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            keys.Add((k, k.ToString()));
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            keys.Add((k, ((int)(k - KeyboardKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            keys.Add((k, k.ToString()));
        }

        foreach (var k in (KeyboardKey[])[
            KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Space,
            KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.Tab, KeyboardKey.Backspace,
            KeyboardKey.Insert, KeyboardKey.Delete, KeyboardKey.Home, KeyboardKey.End,
            KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.LeftShift, KeyboardKey.RightShift,
            KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftAlt, KeyboardKey.RightAlt])
        {
            keys.Add((k, k.ToString()));
        }

        return [.. keys];
    }
}
