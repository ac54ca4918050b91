using CarTuner.Engine.Input;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;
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

    private static (KeyboardKey, string)[] Table() =>
        [.. DrivingKeys.Known.Select(k => ((KeyboardKey)k.Code, k.Name))];
}
