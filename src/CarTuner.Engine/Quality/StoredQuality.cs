using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Quality;

/// <summary>
/// The player's graphics level as the settings store keeps it: under <see cref="Key"/> the level's
/// position in the list plus one (0: not chosen yet), and under <see cref="ListKey"/> the version
/// of the list that position counts in. A level added to the list later says since which version
/// it is there (<see cref="QualityLevel.Since"/>); a choice kept under an older version is moved
/// once to the same level's position in today's list, and the version written with it in the same
/// write, so that it is never moved twice. Under <see cref="ByPlayerKey"/> 1 says the player chose
/// the level in the menu (the game then leaves it as it is); 0, or a key never written (a choice
/// kept before the key was), says the game chose it and may lower it when a scene does not hold.
/// </summary>
public static class StoredQuality
{
    public const string Key = "GraphicsQuality";

    public const string ListKey = "GraphicsQualityList";

    public const string ByPlayerKey = "GraphicsQualityByPlayer";

    /// <summary>The list's version: the newest <see cref="QualityLevel.Since"/> in it.</summary>
    public static int Version(IReadOnlyList<QualityLevel> levels)
    {
        var version = 1;
        foreach (var level in levels)
        {
            version = Math.Max(version, level.Since);
        }

        return version;
    }

    /// <summary>
    /// The stored value (position + 1) kept under list version <paramref name="storedVersion"/> (0:
    /// before versions were kept, that is 1) as today's list counts it. A value that was no level
    /// of that list, or a version newer than today's list (a later game's), is left as it is.
    /// </summary>
    public static int Moved(int stored, int storedVersion, IReadOnlyList<QualityLevel> levels)
    {
        var version = Math.Max(1, storedVersion);
        if (stored < 1 || version >= Version(levels))
        {
            return stored;
        }

        var position = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i].Since <= version && ++position == stored)
            {
                return i + 1;
            }
        }

        return stored;
    }

    /// <summary>
    /// Brings a kept choice into today's list's terms, once: the value and the list's version are
    /// read and written together (one transaction in a durable store). Returns the value (position
    /// + 1, 0 for none) as it stands afterwards.
    /// </summary>
    public static int Migrate(ISettings settings, IReadOnlyList<QualityLevel> levels, Action<string>? log = null)
    {
        var version = Version(levels);
        var result = 0;
        string? said = null;
        settings.Update([Key, ListKey], values =>
        {
            var (stored, storedVersion) = (values[0], values[1]);
            result = stored;
            said = null;
            if (storedVersion >= version)
            {
                return null;
            }

            // Marked as today's even with nothing chosen yet, so that a choice made from now on is not moved.
            result = Moved(stored, storedVersion, levels);
            if (result != stored)
            {
                said = $"graphics: the kept level {stored} of the list's version {Math.Max(1, storedVersion)} is {result} ({levels[result - 1].Name}) in version {version}";
            }

            return [result, version];
        });
        if (said is not null)
        {
            log?.Invoke(said);
        }

        return result;
    }

    /// <summary>Keeps <paramref name="level"/> (a position in the list) as the player's level, with the list's version and who chose it.</summary>
    public static void Keep(ISettings settings, IReadOnlyList<QualityLevel> levels, int level, bool byPlayer) =>
        settings.Update([Key, ListKey, ByPlayerKey], _ => [level + 1, Version(levels), byPlayer ? 1 : 0]);

    /// <summary>Whether the kept level is one the player chose in the menu.</summary>
    public static bool ChosenByPlayer(ISettings settings) => settings.Read(ByPlayerKey) == 1;
}
