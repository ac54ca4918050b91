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

    /// <summary>
    /// The player's keys beside a script's (a scripted run that lets them through): a key the
    /// player holds is held, and let go when the player lets go, unless the script holds it.
    /// </summary>
    /// <param name="ours">The keys held for the player so far (kept between frames).</param>
    public static void Merge(InputState input, HashSet<string> ours)
    {
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                if (!input.IsHeld(name))
                {
                    input.Hold(name);
                    ours.Add(name);
                }
            }
            else if (ours.Remove(name))
            {
                input.Release(name);
            }
        }
    }

    /// <summary>The name the components know a key by.</summary>
    public static string NameOf(KeyboardKey key) => Array.Find(Keys, k => k.Key == key).Name ?? key.ToString();

    private static (KeyboardKey, string)[] Table() =>
        [.. DrivingKeys.Known.Select(k => ((KeyboardKey)k.Code, k.Name))];
}
