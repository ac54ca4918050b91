using System.Numerics;
using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Builds scene objects as the scene file writes them. References to other objects may be
/// relative to the object that holds them ("./Red", "../Lights/Blue"); they become full paths
/// when the scene is written.
/// </summary>
internal static class Obj
{
    public static JsonObject Make(string name) => new() { ["name"] = name };

    /// <summary>An object carrying one shape: a box.</summary>
    public static JsonObject Box(string name, Vector3 at, Vector3 size, string color) => Make(name).At(at).Shape("box", size, color);

    public static JsonObject Sphere(string name, Vector3 at, float diameter, string color) =>
        Make(name).At(at).Shape("sphere", new Vector3(diameter), color);

    /// <summary>A cylinder standing along its y axis: diameter across, height along y.</summary>
    public static JsonObject Cylinder(string name, Vector3 at, float diameter, float height, string color) =>
        Make(name).At(at).Shape("cylinder", new Vector3(diameter, height, diameter), color);

    public static JsonArray Array(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];

    public static JsonArray Array(params float[] values) => [.. values.Select(v => (JsonNode)Round(v))];

    private static double Round(float v) => Math.Round(v, 3, MidpointRounding.AwayFromZero) is var r && r == 0 ? 0 : r;

    extension(JsonObject obj)
    {
        public JsonObject At(Vector3 position)
        {
            if (position != Vector3.Zero)
            {
                obj["position"] = Array(position);
            }
            else
            {
                obj.Remove("position");
            }

            return obj;
        }

        public JsonObject At(float x, float y, float z) => obj.At(new Vector3(x, y, z));

        /// <summary>Rotation relative to the parent, Euler degrees.</summary>
        public JsonObject Turned(float x, float y, float z)
        {
            if (x != 0 || y != 0 || z != 0)
            {
                obj["rotation"] = Array(x, y, z);
            }

            return obj;
        }

        public JsonObject Scaled(float x, float y, float z)
        {
            obj["scale"] = Array(x, y, z);
            return obj;
        }

        public JsonObject Hidden()
        {
            obj["active"] = false;
            return obj;
        }

        public JsonObject Shape(string kind, Vector3 size, string color)
        {
            obj["shape"] = new JsonObject { ["kind"] = kind, ["size"] = Array(size), ["color"] = color };
            return obj;
        }

        public JsonObject Collider(Vector3 size, bool trigger = false, Vector3 center = default)
        {
            var collider = new JsonObject { ["size"] = Array(size) };
            if (center != Vector3.Zero)
            {
                collider["center"] = Array(center);
            }

            if (trigger)
            {
                collider["trigger"] = true;
            }

            obj["collider"] = collider;
            return obj;
        }

        /// <summary>A collider the size of the object's box shape.</summary>
        public JsonObject Solid(bool trigger = false) =>
            obj.Collider(ReadVector(obj["shape"]?["size"]) ?? throw new InvalidOperationException($"'{obj["name"]}' has no shape to take a collider's size from."), trigger);

        public JsonObject Body(string kind)
        {
            obj["body"] = kind;
            return obj;
        }

        public JsonObject Camera(float fieldOfView, bool enabled)
        {
            obj["camera"] = new JsonObject { ["fov"] = fieldOfView, ["enabled"] = enabled };
            return obj;
        }

        public JsonObject Ui(JsonObject ui)
        {
            obj["ui"] = ui;
            return obj;
        }

        /// <summary>Adds a component with its fields (values: numbers, booleans, texts, paths, lists of paths).</summary>
        public JsonObject Component(string type, JsonObject? fields = null)
        {
            if (obj["components"] is not JsonArray components)
            {
                obj["components"] = components = [];
            }

            var component = new JsonObject { ["type"] = type };
            if (fields is { Count: > 0 })
            {
                component["fields"] = fields;
            }

            components.Add(component);
            return obj;
        }

        public JsonObject Child(JsonNode child)
        {
            if (obj["children"] is not JsonArray children)
            {
                obj["children"] = children = [];
            }

            children.Add(child);
            return obj;
        }

        public JsonObject Children(IEnumerable<JsonNode> children)
        {
            foreach (var child in children)
            {
                obj.Child(child);
            }

            return obj;
        }
    }

    public static Vector3? ReadVector(JsonNode? node) =>
        node is JsonArray { Count: 3 } a && a.All(e => e is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number)
            ? new Vector3((float)SceneJson.ToDouble((JsonValue)a[0]!), (float)SceneJson.ToDouble((JsonValue)a[1]!), (float)SceneJson.ToDouble((JsonValue)a[2]!))
            : null;

    /// <summary>A list of paths for a component field.</summary>
    public static JsonArray Paths(IEnumerable<string?> paths) => [.. paths.Select(p => (JsonNode?)p)];

    /// <summary>The "ui" of a button bound to an operation; without a target, of the nearest component of that type from the button up.</summary>
    public static JsonObject Button(string text, float[] rect, string? target, string component, string operation, JsonNode? argument = null, float fontSize = 0)
    {
        var ui = new JsonObject { ["kind"] = "button", ["text"] = text, ["rect"] = Array(rect) };
        if (fontSize > 0)
        {
            ui["fontSize"] = fontSize;
        }

        // An operation without an argument is written without one: "argument": null says nothing more.
        var click = Binding(target, component);
        click["operation"] = operation;
        if (argument is not null)
        {
            click["argument"] = argument;
        }

        ui["onClick"] = click;
        return ui;
    }

    public static JsonObject Label(string text, float[] rect, float fontSize = 0, string? color = null)
    {
        // A label's text is empty unless given; a bound label shows its field instead.
        var ui = new JsonObject { ["kind"] = "label" };
        if (text.Length > 0)
        {
            ui["text"] = text;
        }

        ui["rect"] = Array(rect);
        if (fontSize > 0)
        {
            ui["fontSize"] = fontSize;
        }

        if (color is not null)
        {
            ui["color"] = color;
        }

        return ui;
    }

    /// <summary>A label whose text follows a component's field (see the engine's bound texts); the target as for <see cref="Button"/>.</summary>
    public static JsonObject BoundLabel(string format, float[] rect, string? target, string component, string field, string? countOf = null, float fontSize = 0, string? color = null)
    {
        var ui = Label("", rect, fontSize, color);
        var from = Binding(target, component);
        from["field"] = field;
        if (countOf is not null)
        {
            from["countOf"] = countOf;
        }

        from["format"] = format;
        ui["textFrom"] = from;
        return ui;
    }

    private static JsonObject Binding(string? target, string component)
    {
        var binding = new JsonObject();
        if (target is not null)
        {
            binding["target"] = target;
        }

        binding["component"] = component;
        return binding;
    }

    public static JsonObject Panel(float[] rect, string color) => new() { ["kind"] = "panel", ["rect"] = Array(rect), ["color"] = color };
}
