using CarTuner.Engine.SceneFiles;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// The keys a script may name (<c>key</c>, <c>hold</c>, <c>release</c>): the keys the window
/// reports to the components ("W", "Up", "Space", "F1", "7", "LeftShift"…), case ignored, and a
/// few other words for them ("Esc", "Return", "Shift"). Every command refuses any other name the
/// same way, before the script runs.
/// </summary>
public static class ScriptKeys
{
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = "Escape",
        ["Return"] = "Enter",
        ["Del"] = "Delete",
        ["Shift"] = "LeftShift",
        ["Ctrl"] = "LeftControl",
        ["Control"] = "LeftControl",
        ["Alt"] = "LeftAlt",
    };

    private static readonly Dictionary<string, string> Names =
        DrivingKeys.Known.ToDictionary(k => k.Name, k => k.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The key's own name ("escape" and "Esc" are "Escape").</summary>
    /// <exception cref="FormatException">No key has that name; the message lists the way keys are named.</exception>
    internal static string Find(string name, string command)
    {
        var word = name.Trim();
        return Names.TryGetValue(word, out var known) ? known
            : Aliases.TryGetValue(word, out var alias) ? alias
            : throw new FormatException($"{command}: {Unknown(word)}");
    }

    /// <summary>The message for a name no key has.</summary>
    public static string Unknown(string name) =>
        $"unknown key '{name}' (keys are named like F1, Escape, Enter, Tab, Space, A, 1, Up, LeftShift){NameHints.DidYouMean(name, Names.Keys.Concat(Aliases.Keys))}";
}
