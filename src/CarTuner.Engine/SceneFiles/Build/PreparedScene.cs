using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A scene file read and checked in full: every type, field, value and path is known to be good,
/// so building it cannot fail on the file's account. Immutable; it can be built any number of
/// times, on any thread, each build getting its own objects, components and lists.
/// </summary>
internal sealed class PreparedScene(string name, int buildIndex, string file, IReadOnlyList<PreparedObject> roots, IReadOnlyList<PreparedObject> objects) : IPreparedScene
{
    private readonly IReadOnlyList<PreparedObject> _objects = objects;

    public string Name { get; } = name;

    public int BuildIndex { get; } = buildIndex;

    /// <summary>The scene file it was read from.</summary>
    public string File { get; } = file;

    public IReadOnlyList<PreparedObject> Roots { get; } = roots;

    /// <summary>The scene's look ("environment").</summary>
    public SceneEnvironment Environment { get; init; } = SceneEnvironment.Default;

    /// <summary>Every object, by its number: parents before children, in file order.</summary>
    public IReadOnlyList<PreparedObject> Objects => _objects;

    /// <summary>Where the rows are written in the scene file; null for a scene not read from a file.</summary>
    public RowPlaces? Places { get; init; }

    /// <summary>
    /// Where object <paramref name="index"/> is written ("file:line:column"): an object of an
    /// instance stands where the instance is written, one of a hidden instance read later too.
    /// </summary>
    public string Where(int index)
    {
        var places = Places ?? throw new InvalidOperationException("The scene was not read from a file.");
        var obj = _objects[index];
        while (obj.Index >= places.Rows)
        {
            obj = obj.Parent!;
        }

        return places.Of(obj.Index).ToString();
    }

    public void Build(Scene scene)
    {
        scene.Environment = Environment;
        SceneBuilder.Build(scene, _objects, Roots, everything: scene.Engine.MakesHiddenObjectsAtOnce);
    }
}
