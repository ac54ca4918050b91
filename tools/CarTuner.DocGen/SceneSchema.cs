/*
 * Builds the JSON Schema text for one of two file kinds by assembling a tree of JsonNode objects
 * and serialising it. Write makes one table of named definitions, which both kinds carry, and puts
 * a root on top that points into it. Component fields, operations and field names come from
 * ComponentDocs, and sets with equal text are stored once and reached by reference. Order matters:
 * ComponentSchema runs first because the override definitions need its list of field sets, and the
 * shared binding sets are copied into the table only after the cases that fill them are built. A
 * JsonNode can have one parent, so the small helpers return a new node on each call, and a node
 * needed twice is cloned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace CarTuner.DocGen;

/// <summary>
/// The JSON Schema (draft 2020-12) of scene and shared tree files, for an editor's completion and
/// checks: every property the scene reader takes, with the component types and each type's
/// fields from the engine's own type information. The game's reader stays the judge; the schema
/// says the same in the editor.
/// </summary>
internal static class SceneSchema
{
    /// <summary>
    /// Chooses the root of the schema only; the definitions under it are the same for both kinds.
    /// </summary>
    public enum FileKind
    {
        /// <summary>
        /// The root is an object with "objects" and "environment".
        /// </summary>
        Scene,
        /// <summary>
        /// The root is itself one object of the tree, so it is just a reference to the definition
        /// "object".
        /// </summary>
        SharedTree,
    }

    /// <summary>
    /// Builds a new node tree on each call and returns its text. No state is kept between calls, so
    /// the two kinds can be written in either order.
    /// </summary>
    public static string Write(FileKind kind)
    {
        // This has to run before the table below is built: "componentChanges" is made from
        // fieldSetOf, and fieldSets is added to the table at the end.
        var component = ComponentSchema(out var fieldSets, out var fieldSetOf);
        // Filled as a side effect while the table below is being built, by OperationCases and
        // TextCases. Its contents are therefore complete only once that initializer has finished.
        var bindingSets = new SharedDefs();
        // The keys here are the names that Ref points to. Nothing checks a reference against them,
        // so renaming a key means changing each Ref that uses it.
        var defs = new JsonObject
        {
            ["vector3"] = new JsonObject { ["type"] = "array", ["items"] = Ref("float"), ["minItems"] = 3, ["maxItems"] = 3 },

            // The game keeps numbers as 32-bit floats: one beyond their range is refused.
            ["float"] = new JsonObject { ["type"] = "number", ["minimum"] = -FloatLimit, ["maximum"] = FloatLimit },
            ["rect"] = new JsonObject
            {
                ["description"] = "x, y, width, height in pixels of the 1280×720 reference screen",
                ["type"] = "array",
                ["items"] = Ref("float"),
                ["minItems"] = 4,
                ["maxItems"] = 4,
            },
            // "(?!\n)" before the end: validators built on .NET's regular expressions let "$" match
            // before a final line break, which the game (and an editor's validator) refuse.
            ["color"] = new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})(?!\n)$", ["description"] = "\"#rrggbb\" or \"#rrggbbaa\"" },
            ["object"] = ObjectSchema(),
            // A list of objects: the paths, or the children of one object in order.
            ["objects"] = new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = FieldValue(typeof(CarTuner.Logic.Platform.ISceneObject)) },
                    new JsonObject
                    {
                        ["type"] = "object",
                        ["properties"] = new JsonObject { ["childrenOf"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 }, "the path of the object whose children, in order, are the list") },
                        ["required"] = new JsonArray("childrenOf"),
                        ["additionalProperties"] = false,
                    }),
            },
            ["shape"] = Part(ShapeProperties(), required: "kind"),

            // An override's shape changes the keys it gives; the kind may stay the shared tree's.
            ["shapeChange"] = Part(ShapeProperties()),
            ["collider"] = Part(new()
            {
                ["size"] = Ref("vector3", "default [1, 1, 1], in the object's own scale"),
                ["center"] = Ref("vector3", "offset from the object's origin; default [0, 0, 0]"),
                ["trigger"] = Described(Typed("boolean"), "a trigger reports contacts and stops nothing; default false"),
            }),
            ["camera"] = Part(new()
            {
                ["fov"] = new JsonObject { ["type"] = "number", ["minimum"] = 1, ["maximum"] = 179, ["description"] = "vertical field of view in degrees; default 60" },
                ["enabled"] = Described(Typed("boolean"), "default true"),
            }),
            ["ui"] = Part(UiProperties(bindings: true), required: "kind"),

            // An override changes a UI element's look; its bindings stay the shared tree's.
            ["uiChange"] = Part(UiProperties(bindings: false)),
            ["onClick"] = Bound(Part(new()
            {
                ["target"] = Described(Typed("string"), "path of the object whose component is called; absent: the nearest object from the button up that carries one"),
                ["component"] = BindingComponentName(),
                ["operation"] = new JsonObject
                {
                    ["description"] = "a public operation of that component (docs/components.md), or a list of them called in order, each as a call of its own",
                    ["anyOf"] = new JsonArray(Typed("string"), new JsonObject { ["type"] = "array", ["items"] = Typed("string"), ["minItems"] = 1 }),
                },
                ["argument"] = new JsonObject { ["description"] = "the operation's argument, as a field value; null or absent for none; none for a list of operations" },
            }, required: ["component", "operation"]), OperationCases(bindingSets)),
            ["textFrom"] = Bound(Part(new()
            {
                ["target"] = Described(Typed("string"), "path of the object whose component's field is shown; absent: the nearest object from the text up that carries one"),
                ["component"] = BindingComponentName(),
                ["field"] = Described(Typed("string"), "the field shown"),
                ["countOf"] = Described(Typed("string"), "a list field, for {count} and {name}"),
                ["format"] = Described(Typed("string"), "the text, with {value} (the field), {position} (an integer field plus one), {count} (entries of countOf), {name} (name of countOf's entry at the field); {value:0} formats; default \"{value}\""),
            }, required: ["component", "field"]), TextCases(bindingSets)),
            ["component"] = component,
            ["componentChanges"] = ComponentChanges(fieldSetOf),
            ["environment"] = Part(new()
            {
                ["sky"] = Ref("color", "colour of the sky overhead"),
                ["horizon"] = Ref("color", "colour of the sky at the horizon"),
                ["sun"] = Part(new()
                {
                    ["direction"] = Ref("vector3", "the way the sunlight travels"),
                    ["color"] = Ref("color"),
                    ["intensity"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 4 },
                }),
                ["ambient"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1, ["description"] = "light everywhere, 0..1" },
                ["fog"] = Part(new()
                {
                    ["color"] = Ref("color"),
                    ["start"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1e6, ["description"] = "metres from the camera where fog begins; default 0" },
                    ["end"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1e6, ["description"] = "metres where fog hides everything, beyond start; default start + 100" },
                }),
            }),
        };
        // Adds the sets collected on the way, under names such as "fields.TYPE", "operations.TYPE"
        // and "fieldNames.TYPE". The dotted prefix keeps them apart from the plain names above.
        // Without this loop the references made by ComponentSchema and SharedDefs would point to
        // nothing.
        foreach (var (name, set) in fieldSets.Concat(bindingSets.Defs))
        {
            // Hands the node over to the table; it must not have a parent yet, or the assignment
            // throws.
            defs[name] = set;
        }

        // Only one branch runs, so defs gets a single parent. The shared tree's root needs no
        // property list of its own, since the definition "object" already refuses unknown keys.
        var root = kind == FileKind.Scene
            ? new JsonObject
            {
                ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
                ["$id"] = "https://cartuner.invalid/schema/scene.schema.json",
                ["title"] = "CarTuner scene file",
                ["description"] = "content/scenes/NAME.scene.json; see docs/scenes.md",
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["$schema"] = Typed("string"),
                    ["objects"] = Described(new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = Ref("object") }, "the scene's root objects"),
                    ["environment"] = Ref("environment", "the scene's sky, sun, ambient light and fog"),
                },
                ["additionalProperties"] = false,
                ["$defs"] = defs,
            }
            : new JsonObject
            {
                ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
                ["$id"] = "https://cartuner.invalid/schema/shared-tree.schema.json",
                ["title"] = "CarTuner shared tree file",
                ["description"] = "content/prefabs/NAME.prefab.json: one object tree, in the format of a scene's objects; see docs/scenes.md",
                ["$ref"] = "#/$defs/object",
                ["$defs"] = defs,
            };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>
    /// The definition "object", which refers to itself through "children", so one definition covers
    /// a tree of any depth. Conditions that depend on which keys are present are added as "allOf"
    /// cases after the property list.
    /// </summary>
    private static JsonObject ObjectSchema()
    {
        // Every key an object may have must be listed here, because additionalProperties is false
        // below. The conditions further down only narrow this list; they cannot add a key to it.
        var properties = new JsonObject
        {
            ["$schema"] = Described(Typed("string"), "a shared tree file's schema (its root object only)"),
            ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["pattern"] = "^[^/]+$", ["description"] = "unique among its siblings; no '/'" },
            ["active"] = Described(Typed("boolean"), "default true"),
            ["position"] = Ref("vector3", "local, metres; default [0, 0, 0]"),
            ["rotation"] = Ref("vector3", "local Euler degrees (X, Y, Z); default [0, 0, 0]"),
            ["scale"] = Ref("vector3", "local; default [1, 1, 1]"),
            ["shape"] = Ref("shape"),
            ["collider"] = Ref("collider"),
            ["body"] = Words("dynamic or kinematic; absent: static", "static", "kinematic", "dynamic"),
            ["camera"] = Ref("camera"),
            ["ui"] = Ref("ui"),
            ["components"] = new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = Ref("component") },
            ["children"] = new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = Ref("object") },
            ["prefab"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "makes this object an instance of content/prefabs/NAME.prefab.json" },
            ["mirrorOf"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "makes this object the named earlier sibling reflected in the plane x = 0; it then gives only its name" },
            ["overrides"] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = "an instance's changes: by path inside the shared tree (\"\" is its root), the keys that replace the tree's; \"components\" maps a type to its fields",
                ["additionalProperties"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["active"] = Typed("boolean"),
                        ["position"] = Ref("vector3"),
                        ["rotation"] = Ref("vector3"),
                        ["scale"] = Ref("vector3"),
                        ["shape"] = Ref("shapeChange", "the keys of the shape that change; null removes it"),
                        ["collider"] = Ref("collider", "the keys of the collider that change; null removes it"),
                        ["body"] = Words("dynamic, kinematic or static", "static", "kinematic", "dynamic"),
                        ["camera"] = Ref("camera", "the keys of the camera that change; null removes it"),
                        ["ui"] = Ref("uiChange", "the keys of the UI element's look that change (its bindings stay); null removes it"),
                        ["components"] = Ref("componentChanges"),
                    },
                    ["additionalProperties"] = false,
                },
            },
        };

        // An instance takes its parts from its shared tree (an override changes them); only an instance has overrides.
        var fromSharedTree = new JsonObject();
        // These are the parts an instance may not state beside "prefab". "children" is not among
        // them, so an instance may still list children here.
        foreach (var part in (string[])["shape", "collider", "body", "camera", "ui", "components"])
        {
            // The schema false refuses any value, even null, but an absent key still passes. So {
            // "name": "a", "prefab": "b" } is accepted, and the same object with a "shape" is
            // refused.
            fromSharedTree[part] = false;
        }

        // In each "if" below, "required" asks only whether the key is present, whatever its value.
        // An object with none of "prefab", "overrides" and "mirrorOf" meets no condition and is
        // judged by the property list alone. Only "name" is needed in every object.
        return new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("name"),
            ["properties"] = properties,
            ["additionalProperties"] = false,
            ["allOf"] = new JsonArray(
                new JsonObject { ["if"] = new JsonObject { ["required"] = new JsonArray("prefab") }, ["then"] = new JsonObject { ["properties"] = fromSharedTree } },
                new JsonObject { ["if"] = new JsonObject { ["required"] = new JsonArray("overrides") }, ["then"] = new JsonObject { ["required"] = new JsonArray("prefab") } },

                // A mirrored object is its sibling reflected: it gives only its name.
                new JsonObject { ["if"] = new JsonObject { ["required"] = new JsonArray("mirrorOf") }, ["then"] = new JsonObject { ["propertyNames"] = new JsonObject { ["enum"] = new JsonArray("name", "mirrorOf") } } }),
        };
    }

    /// <summary>A component entry: its type by name, and the fields of that type with their values.</summary>
    private static JsonObject ComponentSchema(out List<(string Name, JsonObject Set)> fieldSets, out List<(string Type, string Set)> fieldSetOf)
    {
        // The order of this list decides the order of the cases and which type gives its name to a
        // set that several types share.
        var types = ComponentDocs.Components();
        var cases = new JsonArray();
        // Maps the JSON text of a field set to the name it was first stored under.
        var shared = new Dictionary<string, string>(StringComparer.Ordinal);
        fieldSets = [];
        fieldSetOf = [];
        foreach (var type in types)
        {
            var fields = new JsonObject();
            // The text that comes with each field becomes its description, so it is part of the
            // set's text compared below.
            foreach (var (field, value) in ComponentDocs.Settable(type))
            {
                // FieldValue returns a new node each time, so writing the description into it
                // changes no other field.
                fields[field.Name] = Described(FieldValue(field.FieldType), value);
            }

            // Unknown field names are refused. A type with nothing to set gets an empty property
            // list, so only an empty object passes its set.
            var set = new JsonObject { ["type"] = "object", ["properties"] = fields, ["additionalProperties"] = false };

            // Customizers of the same slots have the same fields: their sets are written once.
            var text = set.ToJsonString();
            // Sets are equal only when names, order, value schemas and descriptions all match. Two
            // types with the same fields but one differing description get a set each.
            if (!shared.TryGetValue(text, out var name))
            {
                // The first type with this text names the set. If a later type has the same text,
                // it refers to "fields." followed by the first type's name.
                name = $"fields.{type.Name}";
                shared[text] = name;
                fieldSets.Add((name, set));
            }

            // Stands outside the condition on purpose: a type that shares another's set still
            // needs its own entry, or ComponentChanges would leave it out and refuse overrides for
            // it.
            fieldSetOf.Add((type.Name, name));

            // One condition per type: when "type" is this name, "fields" must fit this type's set
            // or be null. "required" is needed in the "if" because a missing "type" would
            // otherwise satisfy every case at once.
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = type.Name } }, ["required"] = new JsonArray("type") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = new JsonObject { ["anyOf"] = new JsonArray(Ref(name), Typed("null")) } } },
            });
        }

        // At this level "fields" is only an object or null; the matching case judges its contents.
        // A misspelt type matches no case, but the list from ComponentName refuses it.
        return new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject
            {
                ["type"] = ComponentName(),
                ["fields"] = Described(new JsonObject { ["type"] = new JsonArray("object", "null") }, "the type's fields to set (docs/components.md); others keep their defaults"),
            },
            ["additionalProperties"] = false,
            ["allOf"] = cases,
        };
    }

    /// <summary>
    /// An override's "components": { TYPE: { FIELD: value } }, each type with its own fields. Which
    /// types the object carries is in the shared tree's file, out of a schema's sight.
    /// </summary>
    private static JsonObject ComponentChanges(List<(string Type, string Set)> fieldSetOf)
    {
        // Reuses the sets written for component entries, so a field accepted there is accepted
        // here with the same values. Unlike a component entry's "fields", a type's changes may not
        // be null, since the sets have the type "object".
        var types = new JsonObject();
        foreach (var (type, set) in fieldSetOf)
        {
            // A type missing from fieldSetOf would be refused as an unknown key by
            // additionalProperties below.
            types[type] = Ref(set);
        }

        return new JsonObject
        {
            ["type"] = "object",
            ["description"] = "{ TYPE: { FIELD: value } }: fields of the object's first component of that type (docs/components.md)",
            ["properties"] = types,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// Returns a new dictionary with new nodes on each call. Write needs that, as it uses the
    /// properties for both "shape" and "shapeChange", and Part gives the nodes a parent; sharing
    /// one set would throw on the second use.
    /// </summary>
    private static Dictionary<string, JsonNode> ShapeProperties() => new()
    {
        ["kind"] = Words("box, sphere, cylinder or plane", "box", "sphere", "cylinder", "plane"),
        ["size"] = Ref("vector3", "default [1, 1, 1]; a plane's Y is ignored"),
        ["color"] = Ref("color", "default white"),
        ["castShadow"] = Described(Typed("boolean"), "whether the shape casts a shadow; default true"),
    };

    /// <summary>
    /// Called once for an element and once for an override's changes, each time with nodes of its
    /// own. With bindings false the two binding keys are absent, and Part then refuses them as
    /// unknown.
    /// </summary>
    private static Dictionary<string, JsonNode> UiProperties(bool bindings)
    {
        var properties = new Dictionary<string, JsonNode>
        {
            ["kind"] = Words("panel, label, button, slider or image", "panel", "label", "button", "slider", "image"),
            ["text"] = Described(Typed("string"), "the text shown; default empty"),
            ["rect"] = Ref("rect"),
            ["color"] = Ref("color"),
            ["fontSize"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1000, ["description"] = "in reference pixels; 0 (default) takes the kind's own size" },
            ["interactable"] = Described(Typed("boolean"), "whether a button can be pressed; default true"),
            ["value"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1, ["description"] = "a slider's value; default 0" },
        };
        // Leaving the keys out is what forbids them in an override; there is no separate rule for
        // it.
        if (bindings)
        {
            // Takes one binding or a list of them. A list may be empty, and each entry is checked
            // by the same definition as a single binding.
            properties["onClick"] = new JsonObject
            {
                ["description"] = "a button's binding, or a list of them run in order",
                ["anyOf"] = new JsonArray(Ref("onClick"), new JsonObject { ["type"] = "array", ["items"] = Ref("onClick") }),
            };
            properties["textFrom"] = Ref("textFrom");
        }

        return properties;
    }

    /// <summary>
    /// A little above the exact largest 32-bit float, about 3.40282347e38, but a number this large
    /// still rounds to that float and not to infinity. 1e39 is refused.
    /// </summary>
    private const double FloatLimit = 3.4028235e38;

    /// <summary>Definitions written once however many types share them (customizers of the same slots have the same operations and fields).</summary>
    private sealed class SharedDefs
    {
        /// <summary>
        /// Keyed by prefix plus JSON text; the value is the definition's name. Ordinal comparison
        /// makes only identical text count as equal.
        /// </summary>
        private readonly Dictionary<string, string> _byText = new(StringComparer.Ordinal);

        /// <summary>
        /// Kept in the order of first use, which is also the order Write adds them to the table.
        /// </summary>
        public List<(string Name, JsonObject Set)> Defs { get; } = [];

        /// <summary>A reference to the definition "<paramref name="prefix"/>.TYPE" holding <paramref name="schema"/>, or to an equal one written before.</summary>
        public JsonObject RefTo(string prefix, string typeName, JsonObject schema)
        {
            // The prefix is part of the key, so an operation list and a field name list with the
            // same text never share a definition.
            var text = prefix + schema.ToJsonString();
            // On a hit the schema passed in is dropped and only its name is reused, so the caller
            // must not count on its own node ending up in the result.
            if (!_byText.TryGetValue(text, out var name))
            {
                // Named after the first type that brings this text, for example "operations.A"
                // also when type B has the same operations.
                name = $"{prefix}.{typeName}";
                _byText[text] = name;
                // The node is stored without a parent, so that Write can attach it to the table
                // later.
                Defs.Add((name, schema));
            }

            // A new reference for each caller, since each puts it under a different parent.
            return Ref(name);
        }
    }

    /// <summary>
    /// Changes the given part in place and returns it, so the call can stand inside an initializer.
    /// A null binding still passes: the keywords used in the cases speak only of objects.
    /// </summary>
    private static JsonObject Bound(JsonObject part, JsonArray cases)
    {
        part["allOf"] = cases;
        return part;
    }

    /// <summary>
    /// A rule that applies only when "component" is present and equals the type. Without "required"
    /// a binding that lacks "component" would match every type's case.
    /// </summary>
    private static JsonObject WhenComponent(string type, JsonObject properties) => new()
    {
        ["if"] = new JsonObject { ["properties"] = new JsonObject { ["component"] = new JsonObject { ["const"] = type } }, ["required"] = new JsonArray("component") },
        ["then"] = new JsonObject { ["properties"] = properties },
    };

    /// <summary>A button's operations are those of the type it names (a type components derive from is looked up when the scene opens); a list of them takes no argument.</summary>
    private static JsonArray OperationCases(SharedDefs defs)
    {
        // Starts with the one rule that holds whatever the component is, then adds a case for each
        // type. All are joined by "allOf", so a binding can be judged by both kinds at once.
        var cases = new JsonArray
        {
            new JsonObject
            {
                // With "operation": ["A", "B"] an "argument" of 2 is refused, while null or no
                // "argument" passes. A single operation given as a string does not meet this
                // condition.
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["operation"] = Typed("array") }, ["required"] = new JsonArray("operation") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["argument"] = Typed("null") } },
            },
        };
        foreach (var type in ComponentDocs.Components())
        {
            var names = new JsonArray();
            // Sorting makes the text independent of the order the type lists its operations in, so
            // types with the same operations share one definition. Ordinal order also keeps the
            // output the same under every culture.
            foreach (var name in type.Operations.Select(o => o.Name).Order(StringComparer.Ordinal))
            {
                names.Add(name);
            }

            // A type without operations gets the schema false. As "operation" is required in a
            // binding, naming such a type is then refused. Otherwise one name or a list of at
            // least one is accepted, and the names are cloned because the array is used under two
            // parents.
            JsonNode operation = names.Count == 0
                ? JsonValue.Create(false)
                : defs.RefTo("operations", type.Name, new JsonObject
                {
                    ["anyOf"] = new JsonArray(
                        new JsonObject { ["enum"] = names },
                        new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["enum"] = names.DeepClone() }, ["minItems"] = 1 }),
                });
            // Binding components named by a base type get no case here, so their operation is
            // checked only for being a string or a list of strings.
            cases.Add(WhenComponent(type.Name, new JsonObject { ["operation"] = operation }));
        }

        return cases;
    }

    /// <summary>A bound text shows fields of the type it names.</summary>
    private static JsonArray TextCases(SharedDefs defs)
    {
        // One case for each component type, as in OperationCases, but with no general rule before
        // them.
        var cases = new JsonArray();
        foreach (var type in ComponentDocs.Components())
        {
            var names = new JsonArray();
            // The names keep the order of type.Fields and are not sorted, so two types share a
            // definition only when their fields come in the same order.
            foreach (var f in type.Fields)
            {
                names.Add(f.Name);
            }

            // A type with no fields gets false, which refuses a binding that names it because
            // "field" is required.
            JsonNode field = names.Count == 0 ? JsonValue.Create(false) : defs.RefTo("fieldNames", type.Name, new JsonObject { ["enum"] = names });
            // "countOf" accepts the same names as "field"; whether the named field is a list is
            // not judged here. The clone is needed because the node already has a parent as
            // "field".
            cases.Add(WhenComponent(type.Name, new JsonObject { ["field"] = field, ["countOf"] = field.DeepClone() }));
        }

        return cases;
    }

    // A binding may also name a type that components derive from: it reaches any of them.
    private static JsonObject BindingComponentName()
    {
        // A new node each time, so the names added below do not reach the "type" list of component
        // entries, where a base type is not accepted.
        var name = ComponentName();
        // This is the array inside the node, not a copy: what is added to it appears in the
        // result.
        var names = (JsonArray)name["enum"]!;
        // Only public base types are offered. They follow the component types, in ordinal order,
        // so the output does not depend on the order in which BaseTypes gives them.
        foreach (var type in CarTuner.Engine.Runtime.ComponentTypeInfo.BaseTypes().Where(t => t.IsPublic).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            names.Add(type.Name);
        }

        // Replaces the description that ComponentName set.
        name["description"] = "a component type (docs/components.md), or a type components derive from (Customizer: any vehicle's customizer)";
        return name;
    }

    /// <summary>
    /// Builds the list afresh for each caller, because each puts it under its own parent and
    /// BindingComponentName extends it.
    /// </summary>
    private static JsonObject ComponentName()
    {
        var names = new JsonArray();
        foreach (var type in ComponentDocs.Components())
        {
            names.Add(type.Name);
        }

        return new JsonObject { ["description"] = "a component type (docs/components.md)", ["enum"] = names };
    }

    /// <summary>A field's value as scene files write it, by the field's type (as the engine's value reader takes it).</summary>
    private static JsonObject FieldValue(Type type)
    {
        // The order of these checks matters only in that the last return takes whatever is left: a
        // type that none of them knows is described as the path of an object. A new kind of value
        // therefore needs a branch above that return.
        if (type == typeof(int))
        {
            return Typed("integer");
        }

        // Goes through the shared definition so that the limits of a 32-bit float apply, while a
        // double below is any number.
        if (type == typeof(float))
        {
            return Ref("float");
        }

        if (type == typeof(double))
        {
            return Typed("number");
        }

        if (type == typeof(bool))
        {
            return Typed("boolean");
        }

        if (type == typeof(string))
        {
            // An empty string is accepted here, in contrast to the path at the end of the method,
            // which needs at least one character unless it is null.
            return new JsonObject { ["type"] = new JsonArray("string", "null") };
        }

        // Accepts a member's name, in its exact spelling, or any integer, including one that no
        // member has.
        if (type.IsEnum)
        {
            var names = new JsonArray();
            foreach (var n in Enum.GetNames(type))
            {
                names.Add(n);
            }

            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = names }, Typed("integer")) };
        }

        // Finds T for T[] and List<T>, and null for every other type, including other generic
        // collections. The element is then described by this same method: a List<int> becomes an
        // array or null with integer items, and nested lists nest in the same way.
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null)
        {
            // A list of objects may also be the children of one (the definition "objects").
            return element == typeof(CarTuner.Logic.Platform.ISceneObject)
                ? Ref("objects")
                : new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = FieldValue(element) };
        }

        // An object, camera, slider or collider: the path of the object, or null for none.
        return new JsonObject { ["type"] = new JsonArray("string", "null"), ["minLength"] = 1 };
    }

    /// <summary>
    /// Turns a property table into a closed object schema that also accepts null. The required
    /// names bind only when an object is given, so null passes even where "kind" is required. The
    /// nodes move into the result, so the dictionary cannot be used for a second part.
    /// </summary>
    private static JsonObject Part(Dictionary<string, JsonNode> properties, params string[] required)
    {
        var props = new JsonObject();
        foreach (var (name, value) in properties)
        {
            props[name] = value;
        }

        var part = new JsonObject { ["type"] = new JsonArray("object", "null"), ["properties"] = props, ["additionalProperties"] = false };
        // Without required names the keyword is left out, which is how a change such as
        // "shapeChange" may give any subset of the keys, even none.
        if (required.Length > 0)
        {
            var list = new JsonArray();
            foreach (var r in required)
            {
                list.Add(r);
            }

            part["required"] = list;
        }

        return part;
    }

    private static JsonObject Typed(string type) => new() { ["type"] = type };

    /// <summary>
    /// The name goes into the pointer unescaped, which suits names with dots but not ones with '/'
    /// or '~'. Draft 2020-12 allows a description beside "$ref", so one definition can be described
    /// differently in each place that uses it.
    /// </summary>
    private static JsonObject Ref(string def, string? description = null) => description is null
        ? new JsonObject { ["$ref"] = $"#/$defs/{def}" }
        : new JsonObject { ["$ref"] = $"#/$defs/{def}", ["description"] = description };

    /// <summary>
    /// Writes into the given node and returns that same node, replacing a description it already
    /// had. Pass only a node that no one else holds.
    /// </summary>
    private static JsonObject Described(JsonObject schema, string description)
    {
        schema["description"] = description;
        return schema;
    }

    /// <summary>
    /// Accepts exactly these words, in this spelling. null is not among them, so a key described
    /// this way must be left out rather than set to null.
    /// </summary>
    private static JsonObject Words(string description, params string[] words)
    {
        var list = new JsonArray();
        foreach (var w in words)
        {
            list.Add(w);
        }

        return new JsonObject { ["enum"] = list, ["description"] = description };
    }
}
