using System.Reflection;
using System.Text.Json.Nodes;
using CarTuner.Logic.Platform;
using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Makes every reference of a generated scene a full path and checks that it names an object:
/// component fields that hold objects, cameras or sliders, button targets and bound label
/// targets. A reference starting with "." is relative to the object that holds it: "." is that
/// object, "./A" its child, "../A" its sibling. Components, fields and operations are checked
/// against the logic's classes.
/// </summary>
internal static class References
{
    private static readonly Type[] ObjectTypes = [typeof(ISceneObject), typeof(ICamera), typeof(ISlider)];

    public static void Resolve(string scene, JsonArray roots) => Resolve(scene, roots, null);

    /// <summary>
    /// As <see cref="Resolve(string, JsonArray)"/> for the one object tree of a prefab: its paths
    /// are written from its root (without the root's name), as the engine reads them in a prefab.
    /// </summary>
    public static void ResolvePrefab(string prefab, JsonObject root) => Resolve($"prefab '{prefab}'", [root], (string)root["name"]!);

    private static void Resolve(string scene, JsonArray roots, string? prefabRoot)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(roots, null, paths, scene);
        Walk(roots, null, new Where(scene, paths, prefabRoot));
    }

    /// <summary>What a walk of one file knows: its name, its objects' paths, and the prefab's root name (null in a scene).</summary>
    private sealed record Where(string Scene, HashSet<string> Paths, string? PrefabRoot)
    {
        /// <summary>A checked full path as the file writes it.</summary>
        public string Written(string path, string holder)
        {
            if (PrefabRoot is null)
            {
                return path;
            }

            return path.StartsWith(PrefabRoot + "/", StringComparison.Ordinal)
                ? path[(PrefabRoot.Length + 1)..]
                : throw new GeneratorException($"{Scene}, '{holder}': the reference '{path}' leaves the prefab (a prefab's paths stay inside it).");
        }
    }

    private static void Collect(JsonArray objects, string? parent, HashSet<string> paths, string scene)
    {
        foreach (var obj in objects.OfType<JsonObject>())
        {
            var path = PathOf(obj, parent, scene);
            if (!paths.Add(path))
            {
                throw new GeneratorException($"scene '{scene}': two objects at '{path}' (names must be unique among siblings).");
            }

            if (obj["children"] is JsonArray children)
            {
                Collect(children, path, paths, scene);
            }
        }
    }

    private static string PathOf(JsonObject obj, string? parent, string scene)
    {
        var name = obj["name"]?.GetValue<string>() ?? throw new GeneratorException($"scene '{scene}': an object under '{parent}' has no name.");
        return parent is null ? name : $"{parent}/{name}";
    }

    private static void Walk(JsonArray objects, string? parent, Where where)
    {
        var (scene, paths) = (where.Scene, where.Paths);
        foreach (var obj in objects.OfType<JsonObject>())
        {
            var path = PathOf(obj, parent, scene);
            foreach (var component in (obj["components"] as JsonArray ?? []).OfType<JsonObject>())
            {
                CheckComponent(where, path, component);
            }

            if (obj["ui"] is JsonObject ui)
            {
                if (ui["onClick"] is JsonObject click)
                {
                    var target = Reference(click, "target", path, where);
                    var type = Known(click["component"]?.GetValue<string>(), scene, target);
                    var operation = click["operation"]?.GetValue<string>();
                    if (type is not null && type.GetMethods(BindingFlags.Public | BindingFlags.Instance).All(m => m.Name != operation || m.GetParameters().Length > 1))
                    {
                        throw new GeneratorException($"scene '{scene}', button '{path}': '{type.Name}' has no operation '{operation}'.");
                    }
                }

                if (ui["textFrom"] is JsonObject from)
                {
                    var target = Reference(from, "target", path, where);
                    if (Known(from["component"]?.GetValue<string>(), scene, target) is { } type)
                    {
                        foreach (var key in new[] { "field", "countOf" })
                        {
                            if (from[key]?.GetValue<string>() is { } field && type.GetField(field) is null)
                            {
                                throw new GeneratorException($"scene '{scene}', label '{path}': '{type.Name}' has no field '{field}'.");
                            }
                        }
                    }
                }
            }

            if (obj["children"] is JsonArray children)
            {
                Walk(children, path, where);
            }
        }
    }

    private static void CheckComponent(Where where, string path, JsonObject component)
    {
        var (scene, paths) = (where.Scene, where.Paths);
        var type = Known(component["type"]?.GetValue<string>(), scene, path);
        if (component["fields"] is not JsonObject fields)
        {
            return;
        }

        foreach (var (name, value) in fields.ToList())
        {
            var field = type?.GetField(name);
            if (type is not null && field is null)
            {
                throw new GeneratorException($"scene '{scene}', object '{path}': '{type.Name}' has no field '{name}'.");
            }

            var holdsObjects = field is not null && (ObjectTypes.Contains(field.FieldType) || (field.FieldType.IsArray && ObjectTypes.Contains(field.FieldType.GetElementType())));
            switch (value)
            {
                case JsonValue v when v.TryGetValue<string>(out var text) && (holdsObjects || text.StartsWith('.')):
                    fields[name] = where.Written(Check(Absolute(text, path), scene, path, paths), path);
                    break;
                case JsonArray list when holdsObjects || list.Any(e => e is JsonValue ev && ev.TryGetValue<string>(out var t) && t.StartsWith('.')):
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i] is JsonValue ev && ev.TryGetValue<string>(out var entry))
                        {
                            list[i] = where.Written(Check(Absolute(entry, path), scene, path, paths), path);
                        }
                    }

                    break;
            }
        }
    }

    /// <summary>The component class, when the logic has one of that name; an unknown name faults.</summary>
    private static Type? Known(string? name, string scene, string where)
    {
        if (name is null)
        {
            throw new GeneratorException($"scene '{scene}', '{where}': a component or binding names no type.");
        }

        return CustomizerSlots.ComponentTypes().FirstOrDefault(t => t.Name == name)
            ?? throw new GeneratorException($"scene '{scene}', '{where}': the logic has no component '{name}'.");
    }

    private static string Reference(JsonObject holder, string key, string path, Where where)
    {
        var text = holder[key]?.GetValue<string>() ?? throw new GeneratorException($"scene '{where.Scene}', '{path}': \"{key}\" is missing.");
        var absolute = Check(Absolute(text, path), where.Scene, path, where.Paths);
        holder[key] = where.Written(absolute, path);
        return absolute;
    }

    private static string Check(string reference, string scene, string holder, HashSet<string> paths) =>
        paths.Contains(reference) ? reference : throw new GeneratorException($"scene '{scene}', '{holder}': the reference '{reference}' names no object.");

    /// <summary>A reference made absolute from the path of the object that holds it.</summary>
    public static string Absolute(string reference, string holder)
    {
        if (!reference.StartsWith('.'))
        {
            return reference;
        }

        var parts = holder.Split('/').ToList();
        foreach (var step in reference.Split('/'))
        {
            switch (step)
            {
                case ".":
                    break;
                case "..":
                    if (parts.Count == 0)
                    {
                        throw new GeneratorException($"'{reference}' from '{holder}' climbs above the scene root.");
                    }

                    parts.RemoveAt(parts.Count - 1);
                    break;
                default:
                    parts.Add(step);
                    break;
            }
        }

        return string.Join('/', parts);
    }
}
