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
/// reads as the action's default (W, S, A, D, Space, R); where two actions share a key, the earlier
/// one keeps it and the later takes its default (the store is repaired). Throttle, brake and steering also keep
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
        Span<int> codes = stackalloc int[Defaults.Length];
        Resolve(settings, codes);
        return codes[(int)action];
    }

    /// <summary>
    /// Every action's key code, as <see cref="Resolve(ReadOnlySpan{int}, Span{int})"/> makes them
    /// of the stored values. A stored set in which two actions share a key is repaired in the store
    /// (one transaction, one log line), so that it is said once.
    /// </summary>
    public static void Resolve(ISettings settings, Span<int> codes)
    {
        Span<int> stored = stackalloc int[Defaults.Length];
        for (var a = 0; a < stored.Length; a++)
        {
            stored[a] = settings.Read(SettingNames[a]);
        }

        if (Resolve(stored, codes))
        {
            Repair(settings, stored);
        }
    }

    /// <summary>
    /// The key codes the stored values give: a value that names no key that can be bound reads
    /// as the action's default; where two actions come to the same key, the earlier action in
    /// <see cref="Actions"/> keeps it and each later one takes its default, or else the first
    /// default no action holds. True when a key was shared.
    /// </summary>
    public static bool Resolve(ReadOnlySpan<int> stored, Span<int> codes)
    {
        var shared = false;
        for (var a = 0; a < codes.Length; a++)
        {
            codes[a] = BindableNames.ContainsKey(stored[a]) ? stored[a] : Defaults[a];
            if (codes[..a].Contains(codes[a]))
            {
                // Decided below, once every key kept is known.
                codes[a] = 0;
                shared = true;
            }
        }

        for (var a = 0; shared && a < codes.Length; a++)
        {
            if (codes[a] != 0)
            {
                continue;
            }

            codes[a] = Defaults[a];
            for (var d = 0; codes.Count(codes[a]) > 1 && d < Defaults.Length; d++)
            {
                // Six defaults and five other actions: one is always free.
                codes[a] = Defaults[d];
            }
        }

        return shared;
    }

    private static void Repair(ISettings settings, ReadOnlySpan<int> seen)
    {
        var shown = string.Join(", ", seen.ToArray().Select((v, i) => $"{SettingNames[i]}={v}"));
        int[]? repaired = null;
        settings.Update(SettingNames, current =>
        {
            var codes = new int[current.Length];
            repaired = Resolve(current, codes) ? codes : null;
            return repaired;
        });
        if (repaired is not null)
        {
            var now = string.Join(", ", Actions.Select((a, i) => $"{a} {BindableNames[repaired[i]]}"));
            settings.Note($"the driving keys stored ({shown}) bind one key to several actions; the earlier action keeps it, and they are now {now}");
        }
    }

    /// <summary>The name of the key bound to the action ("W", "Space").</summary>
    public static string NameOf(ISettings settings, DrivingAction action) => BindableNames[CodeOf(settings, action)];

    /// <summary>The name of a key that can be bound, by its code.</summary>
    internal static string NameOfCode(int code) => BindableNames[code];

    /// <summary>The code of a bindable key by its name, or null for a key that cannot drive.</summary>
    public static int? BindableCode(string name) =>
        Codes.TryGetValue(name, out var code) && BindableNames.ContainsKey(code) ? code : null;

    /// <summary>The names of the keys that drive the action now: its bound key and its second key while that is free.</summary>
    public static IEnumerable<string> Keys(ISettings settings, DrivingAction action)
    {
        var map = new DrivingKeyMap().Read(settings);
        yield return map.KeyOf(action);
        if (map.SecondKeyOf(action) is { } second)
        {
            yield return second;
        }
    }

    /// <summary>The action's fixed second key (an arrow), or null; it drives only while no action is bound to it.</summary>
    internal static string? SecondKeyOf(DrivingAction action) => SecondKeys[(int)action];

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

        // Against the bindings as they are stored now (another copy of the game may have changed
        // them), written all together: no kill and no other copy leaves a key bound twice.
        settings.Update(SettingNames, stored =>
        {
            var codes = new int[stored.Length];
            Resolve(stored, codes);
            var old = codes[(int)action];
            for (var a = 0; a < codes.Length; a++)
            {
                if (a != (int)action && codes[a] == code)
                {
                    codes[a] = old;
                }
            }

            codes[(int)action] = code;
            return codes;
        });
    }

    private static (int, string, bool)[] Table()
    {
        var keys = new List<(int, string, bool)>();
        // M mutes the sound everywhere and P pauses a race: driving with them would mute or
        // pause at every press.
        for (var c = 'A'; c <= 'Z'; c++)
        {
            keys.Add((c, c.ToString(), c is not 'M' and not 'P'));
        }

        for (var d = 0; d <= 9; d++)
        {
            keys.Add(('0' + d, d.ToString(CultureInfo.InvariantCulture), true));
        }

        // The window's own keys (help, reload, full screen), the menus' Escape, Enter and Tab and
        // the race's restart on Backspace keep their work: they are reported but cannot drive.
        for (var f = 1; f <= 12; f++)
        {
            keys.Add((289 + f, "F" + f.ToString(CultureInfo.InvariantCulture), false));
        }

        keys.AddRange([
            (32, "Space", true), (256, "Escape", false), (257, "Enter", false), (258, "Tab", false),
            (259, "Backspace", false), (260, "Insert", true), (261, "Delete", true),
            (262, "Right", true), (263, "Left", true), (264, "Down", true), (265, "Up", true),
            (266, "PageUp", true), (267, "PageDown", true), (268, "Home", true), (269, "End", true),
            (340, "LeftShift", true), (341, "LeftControl", true), (342, "LeftAlt", true),
            (344, "RightShift", true), (345, "RightControl", true), (346, "RightAlt", true),
        ]);
        return [.. keys];
    }
}

/// <summary>
/// The keys that drive each action, read from the settings store in one pass. A component that
/// drives in every frame keeps one and reads it at the frame's start: no allocation, and each
/// binding read once a frame.
/// </summary>
public sealed class DrivingKeyMap
{
    private readonly string[] _keys = new string[DrivingKeys.Actions.Count];
    private readonly string?[] _second = new string?[DrivingKeys.Actions.Count];

    /// <summary>Reads the bindings as they stand now.</summary>
    public DrivingKeyMap Read(ISettings settings)
    {
        Span<int> codes = stackalloc int[_keys.Length];
        DrivingKeys.Resolve(settings, codes);
        for (var a = 0; a < _keys.Length; a++)
        {
            _keys[a] = DrivingKeys.NameOfCode(codes[a]);
        }

        for (var a = 0; a < _keys.Length; a++)
        {
            _second[a] = DrivingKeys.SecondKeyOf((DrivingAction)a) is { } second && !IsBound(second) ? second : null;
        }

        return this;
    }

    /// <summary>The key bound to the action.</summary>
    public string KeyOf(DrivingAction action) => _keys[(int)action];

    /// <summary>The action's second key while no action is bound to it; else null.</summary>
    public string? SecondKeyOf(DrivingAction action) => _second[(int)action];

    /// <summary>Whether the player holds the action's key (or its free second key) in this frame.</summary>
    public bool IsHeld(IInput input, DrivingAction action) =>
        input.IsHeld(_keys[(int)action]) || (_second[(int)action] is { } second && input.IsHeld(second));

    /// <summary>Claims every key that drives, so that the window's own uses of them stand back.</summary>
    public void ClaimAll(IInput input)
    {
        for (var a = 0; a < _keys.Length; a++)
        {
            input.Claim(_keys[a]);
            if (_second[a] is { } second)
            {
                input.Claim(second);
            }
        }
    }

    private bool IsBound(string key)
    {
        foreach (var bound in _keys)
        {
            if (string.Equals(bound, key, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
