namespace CarTuner.Engine.Loading;

/// <summary>Build lists in messages.</summary>
internal static class BuildLists
{
    /// <summary>"[0 Menu, 1 Garage]", or "empty".</summary>
    public static string Describe(IReadOnlyList<string> list) =>
        list.Count == 0 ? "empty" : "[" + string.Join(", ", list.Select((name, i) => $"{i} {name}")) + "]";
}
