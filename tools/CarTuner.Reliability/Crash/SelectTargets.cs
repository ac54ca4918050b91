using System.Text;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Reliability.Crash;

/// <summary>A select operation that stores one field under one key: set the field, press the operation.</summary>
public sealed record SelectTarget(string ObjectPath, string Component, string Operation, string Field, string Key);

/// <summary>The select operations a content folder offers, found by trying them on the built scenes.</summary>
public sealed record SelectTargets(string ContentDirectory, string Scene, IReadOnlyList<SelectTarget> Targets, bool Synthesized)
{
    public int KeyCount => Targets.Select(t => t.Key).Distinct(StringComparer.Ordinal).Count();

    /// <summary>
    /// The scene of the build list whose select operations store the most keys; when no shipped
    /// scene has any, a content folder made under <paramref name="work"/> with one object for each
    /// of the game's components that has one.
    /// </summary>
    public static SelectTargets Find(string contentDirectory, string work)
    {
        var content = ContentFolder.Open(contentDirectory);
        var best = content.BuildList
            .Select(name => (Scene: name, Targets: Discover(content, name)))
            .OrderByDescending(s => s.Targets.Select(t => t.Key).Distinct(StringComparer.Ordinal).Count())
            .FirstOrDefault();
        if (best.Targets is { Count: > 0 })
        {
            return new SelectTargets(contentDirectory, best.Scene, best.Targets, Synthesized: false);
        }

        var made = Synthesize(Path.Combine(work, "choices-content"));
        var folder = ContentFolder.Open(made);
        return new SelectTargets(made, folder.BuildList[0], Discover(folder, folder.BuildList[0]), Synthesized: true);
    }

    /// <summary>
    /// Builds the scene (no component started, as in a script before its first frame) and tries
    /// every select operation without arguments: each int field gets its own value, and the
    /// operation is kept when it stores exactly one of them under one key.
    /// </summary>
    public static List<SelectTarget> Discover(ContentFolder content, string scene)
    {
        var store = new MemorySettings();
        using var engine = new GameEngine(new EngineOptions { Settings = store, SceneSource = content });
        try
        {
            engine.OpenScene(content.Prepare(scene));
        }
        catch (SceneLoadException)
        {
            return [];
        }

        var found = new List<SelectTarget>();
        foreach (var obj in engine.OpenScenes.SelectMany(s => s.AllObjects()).ToList())
        {
            if (obj.Path.Contains('"', StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var component in obj.Components.ToList())
            {
                var type = ComponentTypeInfo.Of(component.GetType());
                var ints = type.Fields.Where(f => f.FieldType == typeof(int) && !f.IsInitOnly).ToList();
                foreach (var op in type.Operations.Where(o => o.ParameterType is null && o.Name.StartsWith("Select", StringComparison.Ordinal)))
                {
                    for (var i = 0; i < ints.Count; i++)
                    {
                        ints[i].SetValue(component, 700_000_000 + i);
                    }

                    var before = new Dictionary<string, int>(store.Values, StringComparer.Ordinal);
                    var faults = engine.Faults.Total;
                    engine.Invoke(component, op, null);
                    var changed = store.Values.Where(kv => !before.TryGetValue(kv.Key, out var v) || v != kv.Value).ToList();
                    if (engine.Faults.Total == faults && changed is [var (key, value)] && value - 700_000_000 is var n && n >= 0 && n < ints.Count)
                    {
                        found.Add(new SelectTarget(obj.Path, type.Name, op.Name, ints[n].Name, key));
                    }
                }
            }
        }

        return found;
    }

    /// <summary>A content folder with one scene that holds one object per shipped component type with a select operation.</summary>
    public static string Synthesize(string directory)
    {
        Directory.CreateDirectory(Path.Combine(directory, "scenes"));
        File.WriteAllText(Path.Combine(directory, "build.json"), "{ \"scenes\": [\"Choices\"] }");
        var types = ComponentTypeInfo.ComponentTypes()
            .Where(t => t.Assembly == typeof(GameComponent).Assembly && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(ComponentTypeInfo.Of)
            .Where(t => t.Operations.Any(o => o.ParameterType is null && o.Name.StartsWith("Select", StringComparison.Ordinal)))
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        var scene = new StringBuilder("// Every component with a select operation, for the kill runs.\n{ \"objects\": [\n");
        scene.AppendJoin(",\n", types.Select(t => $"  {{ \"name\": \"{t.Name}\", \"components\": [ {{ \"type\": \"{t.Name}\" }} ] }}"));
        scene.Append("\n] }\n");
        File.WriteAllText(Path.Combine(directory, "scenes", "Choices.scene.json"), scene.ToString());
        return directory;
    }
}
