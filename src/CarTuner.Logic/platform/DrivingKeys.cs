using System.Globalization;

namespace CarTuner.Logic.Platform;

/// <summary>What the player drives with, each with a key of its own.</summary>
public enum DrivingAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    BackOnRoad,
}

/// <summary>
/// The keys the car is driven with, kept in the settings store under "Key" and the action's name
/// ("KeyThrottle") as the key's code in the window library (the letters are their capital's
/// character code, 'W' = 87). A value never stored, or one that names no key that can be bound,
/// reads as the action's default (W, S, A, D, Space, R). Throttle, brake and steering also keep
/// an arrow as a fixed second key, unless the player bound that arrow to another action.
/// </summary>
public static class DrivingKeys
{
    /// <summary>Every action, in the order the menu lists them.</summary>
    public static readonly IReadOnlyList<DrivingAction> Actions = Enum.GetValues<DrivingAction>();

    private static readonly int[] Defaults = ['W', 'S', 'A', 'D', 32, 'R'];

    private static readonly string?[] SecondKeys = ["Up", "Down", "Left", "Right", null, null];

    // Read in every frame the car drives: made once.
    private static readonly string[] SettingNames = [.. Enum.GetValues<DrivingAction>().Select(a => "Key" + a)];

    /// <summary>The keys the window reports by name, with their codes; those marked bindable can drive.</summary>
    public static readonly IReadOnlyList<(int Code, string Name, bool Bindable)> Known = Table();

    private static readonly Dictionary<int, string> BindableNames =
        Known.Where(k => k.Bindable).ToDictionary(k => k.Code, k => k.Name);

    private static readonly Dictionary<string, int> Codes =
        Known.ToDictionary(k => k.Name, k => k.Code, StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings key an action's binding is kept under.</summary>
    public static string SettingOf(DrivingAction action) => SettingNames[(int)action];

    /// <summary>The key code bound to the action: the stored one, or the default where none that can be bound is stored.</summary>
    public static int CodeOf(ISettings settings, DrivingAction action)
    {
        var stored = settings.Read(SettingOf(action));
        return BindableNames.ContainsKey(stored) ? stored : Defaults[(int)action];
    }

    /// <summary>The name of the key bound to the action ("W", "Space").</summary>
    public static string NameOf(ISettings settings, DrivingAction action) => BindableNames[CodeOf(settings, action)];

    /// <summary>The code of a bindable key by its name, or null for a key that cannot drive.</summary>
    public static int? BindableCode(string name) =>
        Codes.TryGetValue(name, out var code) && BindableNames.ContainsKey(code) ? code : null;

    /// <summary>Whether the player holds the action's key (or its free second key) in this frame.</summary>
    public static bool IsHeld(IInput input, ISettings settings, DrivingAction action) =>
        input.IsHeld(NameOf(settings, action)) || (FreeSecondKey(settings, action) is { } second && input.IsHeld(second));

    /// <summary>The names of the keys that drive the action now: its bound key and its second key while that is free.</summary>
    public static IEnumerable<string> Keys(ISettings settings, DrivingAction action)
    {
        yield return NameOf(settings, action);
        if (FreeSecondKey(settings, action) is { } second)
        {
            yield return second;
        }
    }

    /// <summary>The action's second key (an arrow) while no action is bound to it; else null.</summary>
    /// <remarks>Asked in every frame the car drives: no allocation.</remarks>
    public static string? FreeSecondKey(ISettings settings, DrivingAction action)
    {
        if (SecondKeys[(int)action] is not { } second)
        {
            return null;
        }

        for (var a = 0; a < SettingNames.Length; a++)
        {
            if (string.Equals(NameOf(settings, (DrivingAction)a), second, StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
        }

        return second;
    }

    /// <summary>
    /// Binds the key to the action. An action that had the key takes the action's old key in
    /// exchange, so every action keeps a key and no key drives two actions.
    /// </summary>
    /// <exception cref="ArgumentException">The code is not of a key that can be bound.</exception>
    public static void Bind(ISettings settings, DrivingAction action, int code)
    {
        if (!BindableNames.ContainsKey(code))
        {
            throw new ArgumentException($"key code {code} is not of a key that can drive", nameof(code));
        }

        var old = CodeOf(settings, action);
        foreach (var other in Actions)
        {
            if (other != action && CodeOf(settings, other) == code)
            {
                settings.Write(SettingOf(other), old);
            }
        }

        settings.Write(SettingOf(action), code);
    }

    private static (int, string, bool)[] Table()
    {
        var keys = new List<(int, string, bool)>();
        // M mutes the sound everywhere: driving with it would mute and unmute at every press.
        for (var c = 'A'; c <= 'Z'; c++)
        {
            keys.Add((c, c.ToString(), c != 'M'));
        }

        for (var d = 0; d <= 9; d++)
        {
            keys.Add(('0' + d, d.ToString(CultureInfo.InvariantCulture), true));
        }

        // The window's own keys (help, reload, full screen) and the menus' Escape, Enter and Tab
        // keep their work: they are reported but cannot drive.
        for (var f = 1; f <= 12; f++)
        {
            keys.Add((289 + f, "F" + f.ToString(CultureInfo.InvariantCulture), false));
        }

        keys.AddRange([
            (32, "Space", true), (256, "Escape", false), (257, "Enter", false), (258, "Tab", false),
            (259, "Backspace", true), (260, "Insert", true), (261, "Delete", true),
            (262, "Right", true), (263, "Left", true), (264, "Down", true), (265, "Up", true),
            (266, "PageUp", true), (267, "PageDown", true), (268, "Home", true), (269, "End", true),
            (340, "LeftShift", true), (341, "LeftControl", true), (342, "LeftAlt", true),
            (344, "RightShift", true), (345, "RightControl", true), (346, "RightAlt", true),
        ]);
        return [.. keys];
    }
}
