/*
 * Turns the "components" JSON of an object into prepared components, each a component type with
 * converted field values, and reports a problem as a JsonFileException at the place it is written.
 * Components written in full go from ReadComponents through ReadComponent to ReadField. Overrides
 * go through OverrideComponents, which merges into the components the object already has and calls
 * the same ReadField. The two routes differ in where a field's paths end up: file.References for
 * full components, file.OverridePaths, paired with the object's Base, for overrides.
 */
using System.Collections.Concurrent;
using CarTuner.Engine.Runtime;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The components of an object in a file being read: their types found by name, their fields
/// converted to the fields' types (the paths they hold go to the file's check), and the fields an
/// override replaces.
/// </summary>
internal sealed class ComponentReader(SceneFileReader file)
{
    // Reflection once per type: whether scene building can make the component.
    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();

    private static readonly string[] ComponentProperties = ["type", "fields"];

    /// <summary>"components": { "Type": { "Field": value } }: the fields given replace those of the object's first component of that type.</summary>
    internal PreparedComponent[] OverrideComponents(JsonNode node, PreparedObject obj, MessageSubject what)
    {
        if (node.Kind != JsonKind.Object)
        {
            throw new JsonFileException(node.Position, $"\"components\" of {what}: an object {{ \"Type\": {{ \"Field\": value }} }} is needed, not {node.Describe()}");
        }

        // ToArray copies, so entries are replaced in the new array while obj.Components stays as
        // it was; the caller gets the merged result.
        var components = obj.Components.ToArray();
        foreach (var t in node.Properties)
        {
            // The first match wins, so when an object has two components of one type, the second
            // cannot be reached by an override.
            var at = Array.FindIndex(components, c => c.Type.Name == t.Name);
            if (at < 0)
            {
                throw new JsonFileException(t.Position, $"{what}: '{obj}' has no component {t.Name}; {(components.Length == 0 ? "it has none" : $"it has {string.Join(", ", components.Select(c => c.Type.Name))}")}");
            }

            var type = components[at].Type;
            if (t.Value.Kind != JsonKind.Object)
            {
                throw new JsonFileException(t.Value.Position, $"{what}: the fields of {type.Name} are an object {{ \"Field\": value }}, not {t.Value.Describe()}");
            }

            // Merges into a copy of the field list: A=1, B=2 overridden with B=5, C=3 gives A=1,
            // B=5, C=3.
            var fields = components[at].Fields.ToList();
            foreach (var p in t.Value.Properties)
            {
                // ReadField only knows a plain list of paths, so they are gathered here first and
                // then recorded together with obj.Base.
                var paths = new List<PathValue>();
                var field = ReadField(type, p, obj, paths);
                foreach (var path in paths)
                {
                    file.OverridePaths.Add((path, obj.Base));
                }

                // Replacing in place keeps one value per field and the fields' order; only a field
                // not set before is appended.
                var same = fields.FindIndex(x => x.Field == field.Field);
                if (same >= 0)
                {
                    fields[same] = field;
                }
                else
                {
                    fields.Add(field);
                }
            }

            components[at] = new PreparedComponent(type, fields);
        }

        return components;
    }

    internal PreparedComponent[] ReadComponents(JsonNode? list, PreparedObject obj)
    {
        // A missing list and a JSON null both mean no components.
        if (list is not { IsNull: false } items)
        {
            return [];
        }

        if (items.Kind != JsonKind.Array)
        {
            throw new JsonFileException(items.Position, $"\"components\" of '{obj}': a list of components is needed, not {items.Describe()}");
        }

        // The result keeps the order of the file, which decides the component OverrideComponents
        // finds first.
        var components = new PreparedComponent[items.Items.Count];
        var i = 0;
        foreach (var item in items.Items)
        {
            components[i++] = ReadComponent(item, obj);
        }

        return components;
    }

    internal PreparedComponent ReadComponent(JsonNode node, PreparedObject obj)
    {
        var f = new JsonFields(node, new MessageSubject("a component of '{0}'", obj), ComponentProperties);
        var type = FindComponentType(f.RequiredText("type"), f["type"]!.Value);
        // GetConstructor with no parameter types finds only a public parameterless constructor.
        // The answer is cached per type and shared by all readers, hence the concurrent
        // dictionary.
        if (!Constructible.GetOrAdd(type.Type, static t => t.GetConstructor(Type.EmptyTypes) is not null))
        {
            throw new JsonFileException(f["type"]!.Value.Position, $"the component type {type.Name} has no public constructor without parameters");
        }

        // Without "fields", or with null, the component is kept with no field values to set.
        if (f["fields"] is not { IsNull: false } values)
        {
            return new PreparedComponent(type, []);
        }

        if (values.Kind != JsonKind.Object)
        {
            throw new JsonFileException(values.Position, $"\"fields\" of {new MessageSubject("{0} on '{1}'", type.Name, obj)}: an object {{ \"Field\": value, ... }} is needed, not {values.Describe()}");
        }

        var fields = new PreparedField[values.Properties.Count];
        var i = 0;
        foreach (var p in values.Properties)
        {
            fields[i++] = ReadField(type, p, obj, file.References);
        }

        return new PreparedComponent(type, fields);
    }

    /// <summary>One field value of a component; its paths go into <paramref name="paths"/> for the check.</summary>
    internal static PreparedField ReadField(ComponentTypeInfo type, JsonProperty p, PreparedObject obj, List<PathValue> paths)
    {
        // The hint compares names by edit distance without case: 'Colour' is one edit from a field
        // 'Color', within the limit of 2 for six letters, so it is suggested.
        var field = type.FindField(p.Name)
            ?? throw new JsonFileException(p.Position, $"{type.Name} has no field '{p.Name}'; {FieldList(type)}{NameHints.DidYouMean(p.Name, type.Fields.Select(x => x.Name))}");
        if (field.IsInitOnly)
        {
            throw new JsonFileException(p.Position, $"the field '{p.Name}' of {type.Name} is read-only");
        }

        // The converter is chosen by the field's declared type; null means no converter handles
        // that type.
        var converter = ValueConverter.For(field.FieldType)
            ?? throw new JsonFileException(p.Position, $"the field '{p.Name}' of {type.Name} is a {field.FieldType.Name}, which scene files cannot set");
        var value = converter.Read(p.Value, new MessageSubject("field '{0}' of {1} on '{2}'", p.Name, type.Name, obj));
        // Paths are collected from the converted value, so those nested in a list's items are
        // found too. The caller's list decides which check they go to.
        value.CollectPaths(paths);
        return new PreparedField(field, value);
    }

    /// <summary>
    /// The middle of the "has no field" message, so it starts in lower case and ends without a full
    /// stop.
    /// </summary>
    internal static string FieldList(ComponentTypeInfo type) =>
        type.Fields.Count == 0 ? "it has no public fields" : $"its fields are {type.FieldNames()}";

    /// <param name="orBase">A binding may name a type that components derive from (any vehicle's customizer).</param>
    internal static ComponentTypeInfo FindComponentType(string name, JsonNode at, bool orBase = false)
    {
        // The node given as "at" only places the error. Suggestions come from the component types
        // alone, at most five, even when a base type is allowed.
        if ((orBase ? ComponentTypeInfo.FindTypeOrBase(name) : ComponentTypeInfo.FindType(name)) is { } type)
        {
            return ComponentTypeInfo.Of(type);
        }

        var close = NameHints.Closest(name, ComponentTypeInfo.ComponentTypes().Select(t => t.Name), most: 5);
        throw new JsonFileException(at.Position, close.Count == 0
            ? $"unknown component type '{name}'"
            : $"unknown component type '{name}'; close names: {string.Join(", ", close)}");
    }
}
