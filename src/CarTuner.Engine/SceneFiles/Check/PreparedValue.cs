namespace CarTuner.Engine.SceneFiles;

/// <summary>What a path in a value names: the object itself, or a part the object carries.</summary>
internal enum ReferenceKind
{
    Object,
    Camera,
    Slider,
    Collider,
}

/// <summary>A path given in a value, with what it must name and where it was written.</summary>
internal readonly record struct PathReference(string Path, ReferenceKind Kind, TextPosition Position);

/// <summary>Turns a checked path into the object or part it names, in a scene being built or an open scene.</summary>
internal interface IReferenceResolver
{
    object Resolve(string path, ReferenceKind kind);

    /// <summary>
    /// The same for a path that a scene file's check has found to name object number
    /// <paramref name="target"/> of the file (in file order); −1 where no check did.
    /// </summary>
    object Resolve(int target, string path, ReferenceKind kind) => Resolve(path, kind);
}

/// <summary>
/// A path in a value read from a scene file: what it must name, where it was written (until the
/// file's check has found its object) and the object found.
/// </summary>
internal sealed class PathValue(string path, ReferenceKind kind, JsonNode where) : PreparedValue
{
    private JsonNode? _where = where;

    public string Path { get; } = path;

    public ReferenceKind Kind { get; } = kind;

    /// <summary>The object's number in its file, once checked; −1 before.</summary>
    public int Target { get; private set; } = -1;

    public TextPosition Position => _where?.Position ?? new TextPosition(1, 1);

    /// <summary>The check found the object; the value no longer needs the file's text.</summary>
    public void Found(int target)
    {
        Target = target;
        _where = null;
    }

    public override object? Materialize(IReferenceResolver resolver) => resolver.Resolve(Target, Path, Kind);

    public override void CollectReferences(List<PathReference> into) => into.Add(new PathReference(Path, Kind, Position));

    public override void CollectPaths(List<PathValue> into) => into.Add(this);
}

/// <summary>A value read and checked, ready to be put into a field or passed to an operation.</summary>
internal abstract class PreparedValue
{
    /// <summary>The value for one scene: lists are made anew each time, paths resolved.</summary>
    public abstract object? Materialize(IReferenceResolver resolver);

    public virtual void CollectReferences(List<PathReference> into)
    {
    }

    /// <summary>The paths in the value, for the check of its scene file.</summary>
    public virtual void CollectPaths(List<PathValue> into)
    {
    }

    public static PreparedValue Of(object? value) => new ConstantValue(value);

    private sealed class ConstantValue(object? value) : PreparedValue
    {
        // Only immutable values get here: numbers, booleans, strings, enum members, null.
        public override object? Materialize(IReferenceResolver resolver) => value;
    }
}
