namespace CarTuner.Engine.SceneFiles;

/// <summary>An object's parent's number (−1 at the root) and its name; paths are looked up a name at a time without making texts.</summary>
internal readonly record struct ChildKey(int Parent, string Name)
{
    public static readonly IEqualityComparer<ChildKey> Comparer = new KeyComparer();

    /// <summary>The same key with the name as a part of a longer text (a path).</summary>
    public readonly ref struct OfSpan(int parent, ReadOnlySpan<char> name)
    {
        public int Parent { get; } = parent;

        public ReadOnlySpan<char> Name { get; } = name;
    }

    private sealed class KeyComparer : IEqualityComparer<ChildKey>, IAlternateEqualityComparer<OfSpan, ChildKey>
    {
        public bool Equals(ChildKey x, ChildKey y) => x.Parent == y.Parent && string.Equals(x.Name, y.Name, StringComparison.Ordinal);

        public int GetHashCode(ChildKey key) => HashCode.Combine(key.Parent, string.GetHashCode(key.Name.AsSpan(), StringComparison.Ordinal));

        public bool Equals(OfSpan alternate, ChildKey other) => alternate.Parent == other.Parent && alternate.Name.SequenceEqual(other.Name);

        public int GetHashCode(OfSpan alternate) => HashCode.Combine(alternate.Parent, string.GetHashCode(alternate.Name, StringComparison.Ordinal));

        public ChildKey Create(OfSpan alternate) => new(alternate.Parent, alternate.Name.ToString());
    }
}
