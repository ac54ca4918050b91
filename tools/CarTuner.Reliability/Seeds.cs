namespace CarTuner.Reliability;

/// <summary>
/// Seeds of the runs' random choices, made from the run's seed and what the choices are for. The
/// same seed gives the same run in every process: the runtime's string and HashCode hashes change
/// from one process to the next, so they are not used here.
/// </summary>
internal static class Seeds
{
    /// <summary>A seed for part <paramref name="index"/> (a trial, an arena) of a run.</summary>
    public static int For(int seed, int index) => unchecked((seed * 486187739) + (index * 16777619) + index);

    /// <summary>A seed for part <paramref name="index"/> of what is named <paramref name="name"/> (a scene).</summary>
    public static int For(int seed, string name, int index)
    {
        // FNV-1a over the name's characters.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return For(unchecked(seed + ((int)hash * 31)), index);
    }
}
