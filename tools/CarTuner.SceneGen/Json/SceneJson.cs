using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace CarTuner.SceneGen.Json;

/// <summary>
/// Reads the generator's JSON inputs (comments and trailing commas allowed) and writes scene files
/// for people to read: a scene object's own properties in a fixed order, small values on one line,
/// an object with children always open so that the tree shows in the indentation.
/// </summary>
internal static class SceneJson
{
    private const int LineWidth = 240;

    /// <summary>The order in which a scene object's properties are written; others follow in their own order.</summary>
    private static readonly string[] ObjectOrder =
        ["$schema", "name", "prefab", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components", "overrides", "children"];

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Where each object of an input file stands, for messages: "file:line:column".
    private static readonly ConditionalWeakTable<JsonObject, string> Places = [];

    /// <summary>
    /// Reads a JSON input file through the game's own content reader, so that a bad file gets the
    /// game's message (file:line:column: what is wrong); each object remembers where it stands.
    /// </summary>
    public static JsonNode ReadFile(string path)
    {
        try
        {
            return ContentFile.Read(path, root =>
            {
                var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions)
                    ?? throw new JsonFileException(root.Position, "the file holds no JSON value");
                Remember(root, node, path);
                return node;
            });
        }
        catch (SceneLoadException e)
        {
            throw new GeneratorException(e.Message, e);
        }
    }

    /// <summary>"file:line:column" of an object read by <see cref="ReadFile"/>, or null for one made here.</summary>
    public static string? PlaceOf(JsonNode? node) =>
        node is JsonObject obj && Places.TryGetValue(obj, out var place) ? place : null;

    private static void Remember(CarTuner.Engine.SceneFiles.JsonNode read, JsonNode? node, string path)
    {
        switch (node)
        {
            case JsonObject obj:
                Places.AddOrUpdate(obj, $"{path}:{read.Position}");
                foreach (var p in read.Properties)
                {
                    Remember(p.Value, obj[p.Name], path);
                }

                break;
            case JsonArray array:
                var i = 0;
                foreach (var item in read.Items)
                {
                    Remember(item, array[i++], path);
                }

                break;
        }
    }

    /// <summary>The text of a JSON value as it is written to a file, ending with a newline.</summary>
    public static string Write(JsonNode node)
    {
        var text = new StringBuilder();
        Write(text, node, 0);
        text.Append('\n');
        return text.ToString();
    }

    // One tab a level: the tree shows as clearly, in any width the reader likes, for a fraction of the bytes.
    private static void Write(StringBuilder text, JsonNode? node, int depth)
    {
        // Deep in the tree a leaf still goes on one line: the indentation does not count.
        var inline = Inline(node);
        if (inline is not null && !HasChildren(node))
        {
            text.Append(inline);
            return;
        }

        switch (node)
        {
            case JsonObject obj:
                text.Append("{\n");
                var first = true;
                foreach (var (key, value) in Ordered(obj))
                {
                    if (!first)
                    {
                        text.Append(",\n");
                    }

                    first = false;
                    text.Append('\t', depth + 1).Append(Quote(key)).Append(": ");
                    Write(text, value, depth + 1);
                }

                text.Append('\n').Append('\t', depth).Append('}');
                break;
            case JsonArray array:
                text.Append("[\n");
                for (var i = 0; i < array.Count; i++)
                {
                    text.Append('\t', depth + 1);
                    Write(text, array[i], depth + 1);
                    text.Append(i + 1 < array.Count ? ",\n" : "\n");
                }

                text.Append('\t', depth).Append(']');
                break;
            default:
                text.Append(inline);
                break;
        }
    }

    private static bool HasChildren(JsonNode? node) =>
        node is JsonObject obj && (obj["children"] is JsonArray { Count: > 0 } || obj["objects"] is JsonArray { Count: > 0 });

    /// <summary>The value on one line, or null when it holds a line break or is too long to be worth it.</summary>
    private static string? Inline(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "null";
            case JsonValue value:
                return Scalar(value);
            case JsonArray array:
                {
                    var parts = new List<string>(array.Count);
                    foreach (var item in array)
                    {
                        if (HasChildren(item) || Inline(item) is not { } part)
                        {
                            return null;
                        }

                        parts.Add(part);
                    }

                    var line = "[" + string.Join(", ", parts) + "]";
                    return line.Length <= LineWidth ? line : null;
                }

            case JsonObject obj:
                {
                    if (obj.Count == 0)
                    {
                        return "{}";
                    }

                    var parts = new List<string>(obj.Count);
                    foreach (var (key, value) in Ordered(obj))
                    {
                        if (HasChildren(value) || Inline(value) is not { } part)
                        {
                            return null;
                        }

                        parts.Add(Quote(key) + ": " + part);
                    }

                    var line = "{ " + string.Join(", ", parts) + " }";
                    return line.Length <= LineWidth ? line : null;
                }

            default:
                return null;
        }
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Ordered(JsonObject obj)
    {
        if (!obj.ContainsKey("name"))
        {
            return obj;
        }

        return obj.OrderBy(p => Array.IndexOf(ObjectOrder, p.Key) is var i && i < 0 ? ObjectOrder.Length : i);
    }

    private static string Scalar(JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return Quote(value.GetValue<string>());
            case JsonValueKind.True:
                return "true";
            case JsonValueKind.False:
                return "false";
            case JsonValueKind.Number:
                return Number(ToDouble(value));
            default:
                return "null";
        }
    }

    /// <summary>A number node's value, whatever numeric type it was made from.</summary>
    public static double ToDouble(JsonValue value) =>
        value.TryGetValue<double>(out var d) ? d
        : value.TryGetValue<float>(out var f) ? f
        : value.TryGetValue<int>(out var i) ? i
        : double.Parse(value.ToJsonString(), CultureInfo.InvariantCulture);

    /// <summary>A number with at most three decimals, no trailing zeros, and no negative zero.</summary>
    public static string Number(double v)
    {
        var rounded = Math.Round(v, 3, MidpointRounding.AwayFromZero);
        if (rounded == 0)
        {
            return "0";
        }

        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    private static string Quote(string s)
    {
        var text = new StringBuilder(s.Length + 2);
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case < ' ':
                    text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        return text.Append('"').ToString();
    }
}

/// <summary>Bad generator input: the message names the file and what is wrong.</summary>
internal sealed class GeneratorException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The message starts with the file and line of the input it is about.</summary>
    public bool Placed { get; init; }
}
