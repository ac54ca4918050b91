using System.Globalization;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// How large a scene may grow through its shared trees (docs/scenes.md, "Limits"): the objects it
/// holds, counting every object of every instance, how deep shared trees may instance one another,
/// and how deep objects may stand below the scene root. A file that would pass one is refused with
/// the chain of instances that brought it there, before the objects are made.
/// </summary>
public sealed record SceneLimits
{
    /// <summary>The limits of the game.</summary>
    public static readonly SceneLimits Default = new();

    /// <summary>The most objects a scene (or one shared tree) holds, its instances' objects counted.</summary>
    public int Objects { get; init; } = 2_000_000;

    /// <summary>The most shared trees that may stand inside one another (a scene's instance is the first).</summary>
    public int SharedTreeDepth { get; init; } = 256;

    /// <summary>The most levels an object may stand below the scene root (a root object is at level 0).</summary>
    public int ObjectDepth { get; init; } = 1_000;

    internal static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A chain of shared trees for a message: in full when short, else its ends and how long it is.</summary>
    internal static string Chain(IReadOnlyList<string> names)
    {
        const int Ends = 4;
        return names.Count <= (2 * Ends) + 1
            ? string.Join(" > ", names)
            : $"{string.Join(" > ", names.Take(Ends))} > … ({Number(names.Count - (2 * Ends))} more) … > {string.Join(" > ", names.Skip(names.Count - Ends))}";
    }
}
