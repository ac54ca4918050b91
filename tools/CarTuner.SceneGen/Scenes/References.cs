using System.Reflection;
using System.Text.Json.Nodes;
using CarTuner.Logic.Platform;
using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Makes every reference of a generated scene a full path and checks that it names an object:
/// component fields that hold objects, cameras or sliders, button targets and bound label
/// targets (each of a button's list of operations). A reference starting with "." is relative to the object that holds it: "." is that
/// object, "./A" its child, "../A" its sibling. Components, fields and operations are checked
/// against the logic's classes.
/// </summary>
internal static class References
{
    private static readonly Type[] ObjectTypes = [typeof(ISceneObject), typeof(ICamera), typeof(ISlider)];

    public static void Resolve(string scene, JsonArray roots)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(roots, null, paths, scene);
        Walk(roots, null, scene, paths);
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

    private static void Walk(JsonArray objects, string? parent, string scene, HashSet<string> paths)
    {
        foreach (var obj in objects.OfType<JsonObject>())
        {
            var path = PathOf(obj, parent, scene);
            foreach (var component in (obj["components"] as JsonArray ?? []).OfType<JsonObject>())
            {
                CheckComponent(scene, path, component, paths);
            }

            if (obj["ui"] is JsonObject ui)
            {
                // One operation, or a list of them run in order.
                var clicks = ui["onClick"] switch
                {
                    JsonObject one => [one],
                    JsonArray list => list.OfType<JsonObject>().ToList(),
                    _ => [],
                };
                foreach (var click in clicks)
                {
                    var target = Reference(click, "target", path, scene, paths);
                    var type = Known(click["component"]?.GetValue<string>(), scene, target);
                    var operation = click["operation"]?.GetValue<string>();
                    if (type is not null && type.GetMethods(BindingFlags.Public | BindingFlags.Instance).All(m => m.Name != operation || m.GetParameters().Length > 1))
                    {
                        throw new GeneratorException($"scene '{scene}', button '{path}': '{type.Name}' has no operation '{operation}'.");
                    }
                }

                if (ui["textFrom"] is JsonObject from)
                {
                    var target = Reference(from, "target", path, scene, paths);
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
                Walk(children, path, scene, paths);
            }
        }
    }

    private static void CheckComponent(string scene, string path, JsonObject component, HashSet<string> paths)
    {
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
                    fields[name] = Check(Absolute(text, path), scene, path, paths);
                    break;
                case JsonArray list when holdsObjects || list.Any(e => e is JsonValue ev && ev.TryGetValue<string>(out var t) && t.StartsWith('.')):
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i] is JsonValue ev && ev.TryGetValue<string>(out var entry))
                        {
                            list[i] = Check(Absolute(entry, path), scene, path, paths);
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

    private static string Reference(JsonObject holder, string key, string path, string scene, HashSet<string> paths)
    {
        var text = holder[key]?.GetValue<string>() ?? throw new GeneratorException($"scene '{scene}', '{path}': \"{key}\" is missing.");
        var absolute = Check(Absolute(text, path), scene, path, paths);
        holder[key] = absolute;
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
