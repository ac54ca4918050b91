using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Tests.Garage;

/// <summary>
/// A garage scene on the headless engine: one root object "Car" for the component under test,
/// lists of alternatives made of real scene objects, and the store the components read.
/// </summary>
internal sealed class GarageFixture : IDisposable
{
    public GarageFixture(ISettings? store = null)
    {
        Store = store ?? new MemorySettings();
        Engine = new GameEngine(new EngineOptions { Settings = Store, FrameSeconds = 1 / 60.0, Seed = 1 });
        Scene = Engine.CreateScene("Garage");
        Car = Scene.CreateObject("Car");
    }

    public ISettings Store { get; }

    public GameEngine Engine { get; }

    public Scene Scene { get; }

    public SceneObject Car { get; }

    public IReadOnlyList<FaultRecord> Faults => Engine.Faults.Entries;

    /// <summary>The same store in a new engine and scene, as after leaving the garage or a restart.</summary>
    public GarageFixture Restart() => new(Store);

    public T Add<T>()
        where T : GameComponent, new() => Car.AddComponent<T>();

    /// <summary>
    /// A list of new objects under Car/<paramref name="name"/>, one per letter of
    /// <paramref name="pattern"/>: '#' an active object, '.' an inactive one, '_' an empty entry.
    /// </summary>
    public ISceneObject?[] List(string name, string pattern)
    {
        var holder = Scene.Find($"Car/{name}") ?? Scene.CreateObject(name, Car);
        var list = new ISceneObject?[pattern.Length];
        for (var i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] == '_')
            {
                continue;
            }

            var entry = Scene.CreateObject($"{holder.Children.Count}", holder);
            if (pattern[i] == '.')
            {
                entry.Deactivate();
            }

            list[i] = entry;
        }

        return list;
    }

    /// <summary>Gives every alternatives field of the component a new list of that pattern; the lists by field name.</summary>
    public Dictionary<string, ISceneObject?[]> FillLists(GameComponent component, string pattern)
    {
        var lists = new Dictionary<string, ISceneObject?[]>();
        foreach (var field in ComponentTypeInfo.Of(component.GetType()).Fields.Where(f => f.FieldType == typeof(ISceneObject?[])))
        {
            lists[field.Name] = List(field.Name, pattern);
            field.SetValue(component, lists[field.Name]);
        }

        return lists;
    }

    /// <summary>Runs one frame: the components added since the last one start.</summary>
    public void Start() => Engine.RunFrame();

    /// <summary>Calls a public operation as a button does: a fault is logged, not thrown.</summary>
    public void Press(GameComponent component, string operation)
    {
        var found = ComponentTypeInfo.Of(component.GetType()).FindOperation(operation);
        Assert.True(found is not null, $"{component.GetType().Name} has no operation {operation}");
        Engine.Invoke(component, found, null);
    }

    /// <summary>The operations of the faults logged so far, in order.</summary>
    public string FaultedOperations() => string.Join(' ', Faults.Select(f => f.Operation));

    /// <summary>
    /// Which entries are shown, in the letters of <see cref="List"/>: '#' active, '.' inactive,
    /// '_' empty, 'x' destroyed; "null" for no list.
    /// </summary>
    public static string Shown(ISceneObject?[]? list) =>
        list is null ? "null" : string.Concat(list.Select(e => e switch
        {
            null => '_',
            SceneObject { IsDestroyed: true } => 'x',
            _ => e.IsActive ? '#' : '.',
        }));

    public void Dispose() => Engine.Dispose();
}

/// <summary>A store that notes every key read and written, over an in-memory one.</summary>
internal sealed class KeyLog(ISettings? inner = null) : ISettings
{
    private readonly ISettings _inner = inner ?? new MemorySettings();

    public List<string> Reads { get; } = [];

    public List<string> Writes { get; } = [];

    public int Read(string key)
    {
        Reads.Add(key);
        return _inner.Read(key);
    }

    public void Write(string key, int value)
    {
        Writes.Add(key);
        _inner.Write(key, value);
    }
}
