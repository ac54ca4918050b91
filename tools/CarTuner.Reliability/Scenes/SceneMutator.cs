/*
 * Turns one well-formed scene file into a series of damaged copies, each paired with a verdict on
 * whether a loader must refuse it. All goes through the kinds and calls Make, which takes its
 * random choices from one seeded generator, so the same source, seed and order of calls give the
 * same mutants. Syntax damage is done on the decoded text or the raw bytes. Structural damage is
 * done on a JSON tree parsed afresh for each mutant, so no change carries over to the next.
 * Whatever is built on the tree needs a source that parses.
 */
using System.Text;
using System.Text.Json;
using Json = System.Text.Json.Nodes;

namespace CarTuner.Reliability.Scenes;

/// <summary>The ways a scene file is broken.</summary>
public enum MutationKind
{
    /// <summary>
    /// All makes the kinds in this order and they share one random sequence, so a new member that
    /// draws numbers shifts the mutants of the kinds after it, even with the same seed.
    /// </summary>
    Truncated,
    DeletedCharacter,
    InsertedCharacter,
    RandomBytes,
    InvalidUtf8,
    ControlCharacterInText,
    DuplicateProperty,
    WrongType,
    UnknownProperty,
    UnknownComponentType,
    UnknownField,
    PathToNothing,
    DuplicateName,
    SelfReference,
    HugeNumber,
    DeepObjects,
    DeepList,
    LongPathToNothing,
    ManyObjects,
    ManyObjectsThenError,
    NotAScene,
}

/// <summary>A broken scene file: the bytes, what was done, and whether the loader must reject it.</summary>
public sealed record SceneMutant(MutationKind Kind, string What, byte[] Bytes, bool MustReject);

/// <summary>
/// Makes broken scene files from a good one, seeded: syntax breaks, wrong value types, unknown
/// properties, component types and fields, paths that name nothing, duplicate names, huge
/// numbers, deep nesting and very large files. Structural changes are made on the JSON tree and
/// written out indented, so every value stands on a line of its own.
/// </summary>
public sealed class SceneMutator
{
    /// <summary>
    /// The write limit of 4096 levels lies above the read limit of 1024, so a tree that could be
    /// read can also be written with a few levels added.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, MaxDepth = 4096 };
    private static readonly Json.JsonNodeOptions NodeOptions = new();
    /// <summary>
    /// Comments are dropped on reading, so they are missing from mutants written from the tree.
    /// DeepObjects needs the raised depth: its 300 objects and their lists nest 600 levels, far
    /// beyond the library's default of 64.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 1024 };

    /// <summary>
    /// Holds the caller's array itself, not a copy, so code here must clone it before changing
    /// bytes.
    /// </summary>
    private readonly byte[] _original;
    private readonly string _text;
    /// <summary>
    /// One generator serves all the choices, so a mutant depends on the calls made before it, and
    /// enumerating All a second time continues the sequence instead of repeating it.
    /// </summary>
    private readonly Random _random;
    private readonly int _manyObjects;

    /// <param name="manyObjects">How many objects the very large files add (100,000 make megabytes each); 0 leaves those files out.</param>
    public SceneMutator(byte[] original, int seed, int manyObjects = 100_000)
    {
        _original = original;
        // GetString keeps a leading byte-order mark as the character U+FEFF. Text mutants
        // therefore carry it along, while Root has to trim it before parsing.
        _text = Encoding.UTF8.GetString(original);
        _random = new Random(seed);
        _manyObjects = manyObjects;
    }

    /// <summary>Every kind in turn, <paramref name="perKind"/> mutants each (one each for the fixed and the large kinds).</summary>
    public IEnumerable<SceneMutant> All(int perKind)
    {
        foreach (var kind in Enum.GetValues<MutationKind>())
        {
            // These kinds draw no random numbers, so repeating them would only give the same file
            // again.
            var fixedKind = kind is MutationKind.DeepObjects or MutationKind.DeepList or MutationKind.LongPathToNothing or MutationKind.NotAScene
                or MutationKind.ManyObjects or MutationKind.ManyObjectsThenError;
            // The "or" belongs to the pattern, so this reads as no objects wanted and (ManyObjects
            // or ManyObjectsThenError). Skipping them leaves the other mutants unchanged, because
            // neither kind draws a random number.
            if (_manyObjects <= 0 && kind is MutationKind.ManyObjects or MutationKind.ManyObjectsThenError)
            {
                continue;
            }

            // NotAScene gives one mutant for each entry of its table, with i choosing the entry;
            // the other kinds ignore i.
            var count = kind == MutationKind.NotAScene ? NotAScene.Length : fixedKind ? 1 : perKind;
            for (var i = 0; i < count; i++)
            {
                // A kind that finds no place in the file returns null and is passed over, so fewer
                // than perKind mutants may come out.
                if (Make(kind, i) is { } mutant)
                {
                    yield return mutant;
                }
            }
        }
    }

    /// <summary>
    /// Make indexes this table with its variant, so valid variants run from 0 to 7. Each text must
    /// be one a loader has to refuse, as all are marked so.
    /// </summary>
    private static readonly (string What, string Text)[] NotAScene =
    [
        ("an empty file", ""),
        ("a byte-order mark alone", "\uFEFF"),
        ("a comment alone", "// nothing here\n"),
        ("null", "null"),
        ("a list", "[]"),
        ("a number", "42"),
        ("objects as an object", "{ \"objects\": {} }"),
        ("two values", "{ \"objects\": [] } { }"),
    ];

    /// <summary>One mutant of that kind, or null when the file offers no place for it.</summary>
    public SceneMutant? Make(MutationKind kind, int variant = 0)
    {
        switch (kind)
        {
            case MutationKind.Truncated:
                {
                    // The cut falls before the last '}', because the upper bound of Next is
                    // exclusive: with that brace at 500, at is 0 to 499 and the closing brace is
                    // lost. With no brace, end is -1, the bound becomes 1 and the result is an
                    // empty text.
                    var end = _text.LastIndexOf('}');
                    var at = _random.Next(0, Math.Max(1, end));
                    return Text(kind, $"cut at character {at}", _text[..at], mustReject: true);
                }

            case MutationKind.DeletedCharacter:
                {
                    var at = StructuralIndex();
                    // Rejection isn't demanded, since the file can stay valid: deleting a trailing
                    // comma, for instance, does no harm.
                    return at < 0 ? null : Text(kind, $"'{_text[at]}' at character {at} deleted", _text.Remove(at, 1), mustReject: false);
                }

            case MutationKind.InsertedCharacter:
                {
                    var at = StructuralIndex();
                    // The 7 is the length of this string; change both together.
                    var c = "{}[],:\""[_random.Next(7)];
                    return at < 0 ? null : Text(kind, $"'{c}' inserted at character {at}", _text.Insert(at, c.ToString()), mustReject: false);
                }

            case MutationKind.RandomBytes:
                {
                    // The copy keeps _original intact for later mutants.
                    var bytes = (byte[])_original.Clone();
                    var at = _random.Next(bytes.Length);
                    // The run is 1 to 63 bytes, shortened at the end of the file: at byte 90 of
                    // 100 it is at most 10.
                    var length = Math.Min(bytes.Length - at, _random.Next(1, 64));
                    _random.NextBytes(bytes.AsSpan(at, length));
                    return new SceneMutant(kind, $"{length} random bytes at byte {at}", bytes, MustReject: false);
                }

            case MutationKind.InvalidUtf8:
                {
                    var at = InsideString();
                    if (at < 0)
                    {
                        return null;
                    }

                    var prefix = Encoding.UTF8.GetBytes(_text[..at]);
                    // 0xFF occurs nowhere in UTF-8, and 0xC3 must be followed by a continuation
                    // byte but meets the ASCII letter that InsideString guarantees. The bytes are
                    // joined by hand because a string could not carry them through the encoder.
                    byte[] bytes = [.. prefix, 0xFF, 0xC3, .. Encoding.UTF8.GetBytes(_text[at..])];
                    return new SceneMutant(kind, $"bytes that are not UTF-8 inside a text at character {at}", bytes, MustReject: true);
                }

            case MutationKind.ControlCharacterInText:
                {
                    var at = InsideString();
                    // JSON allows a line break in a text only as an escape, so the raw character
                    // breaks the syntax.
                    return at < 0 ? null : Text(kind, $"a line break inside a text at character {at}", _text.Insert(at, "\n"), mustReject: true);
                }

            case MutationKind.DuplicateProperty:
                {
                    // Searches from a random point in the first half of the text, and from the
                    // beginning if nothing follows that point. Inserting in front of the match
                    // puts both properties in the same object: { "name": "A" } becomes { "name":
                    // "Twice", "name": "A" }.
                    var at = _text.IndexOf("\"name\"", _random.Next(Math.Max(1, _text.Length / 2)), StringComparison.Ordinal) is var i and >= 0 ? i : _text.IndexOf("\"name\"", StringComparison.Ordinal);
                    return at < 0 ? null : Text(kind, $"\"name\" given twice at character {at}", _text.Insert(at, "\"name\": \"Twice\", "), mustReject: true);
                }

            case MutationKind.NotAScene:
                return Text(kind, NotAScene[variant].What, NotAScene[variant].Text, mustReject: true);

            case MutationKind.DeepObjects:
                {
                    var nest = new StringBuilder();
                    for (var i = 0; i < 300; i++)
                    {
                        nest.Append("{ \"name\": \"Deep").Append(i).Append("\", \"children\": [");
                    }

                    // The loop above left 300 objects and 300 lists open. This closes the
                    // innermost list, the next loop closes an object and the list around it 299
                    // times, and the last append closes the outermost object. The counts must stay
                    // in step or the parse below fails.
                    nest.Append(']');
                    for (var i = 0; i < 299; i++)
                    {
                        nest.Append(" }]");
                    }

                    nest.Append(" }");
                    return Tree(kind, "300 objects nested one in another", root => Objects(root).Insert(0, Json.JsonNode.Parse(nest.ToString(), NodeOptions, ReadOptions)), mustReject: true);
                }

            case MutationKind.DeepList:
                {
                    // Built as text, since 10,000 levels exceed the depth that ReadOptions
                    // accepts.
                    var deep = new string('[', 10_000) + new string(']', 10_000);
                    // Writing the tree out first removes comments, so a '[' inside a comment can't
                    // be taken for the first list.
                    var text = Serialize(Root());
                    var at = text.IndexOf('[', StringComparison.Ordinal);
                    return at < 0 ? null : Text(kind, "a list nested 10,000 deep", text.Insert(at + 1, deep + ","), mustReject: true);
                }

            case MutationKind.LongPathToNothing:
                {
                    var root = Root();
                    // Descendants visits the last children first, so this is the last path in the
                    // file. Without any path it is the default tuple, whose null Parent is tested
                    // below.
                    var target = PathValues(root).FirstOrDefault();
                    // 200,000 times 5 characters plus 7 makes 1,000,007.
                    var longPath = string.Concat(Enumerable.Repeat("Long/", 200_000)) + "Nothing";
                    if (target.Parent is null)
                    {
                        // No path in the file: a button bound to a target of that path.
                        Objects(root).Add(new Json.JsonObject
                        {
                            ["name"] = "LongButton",
                            ["ui"] = new Json.JsonObject { ["kind"] = "button", ["onClick"] = new Json.JsonObject { ["target"] = longPath, ["component"] = "SelectPlayer", ["operation"] = "Select" } },
                        });
                    }
                    else
                    {
                        Replace(target, longPath);
                    }

                    return new SceneMutant(kind, "a path of a million characters that names nothing", Encoding.UTF8.GetBytes(Serialize(root)), MustReject: true);
                }

            case MutationKind.ManyObjects:
                return Tree(kind, $"{_manyObjects:N0} more objects", root =>
                {
                    var objects = Objects(root);
                    for (var i = 0; i < _manyObjects; i++)
                    {
                        // The index in the name keeps the added objects from being duplicates of
                        // one another, which matters as this file isn't marked for rejection.
                        objects.Add(new Json.JsonObject { ["name"] = $"Many{i}", ["position"] = new Json.JsonArray(i, 0, 0) });
                    }
                }, mustReject: false);

            case MutationKind.ManyObjectsThenError:
                return Tree(kind, $"{_manyObjects:N0} more objects, the last with an unknown property", root =>
                {
                    // Same growth as ManyObjects, but the error sits on the very last object,
                    // behind all the others in the list.
                    var objects = Objects(root);
                    for (var i = 0; i < _manyObjects; i++)
                    {
                        objects.Add(new Json.JsonObject { ["name"] = $"Many{i}", ["position"] = new Json.JsonArray(i, 0, 0) });
                    }

                    ((Json.JsonObject)objects[^1]!)["colour"] = "#ffffff";
                }, mustReject: true);

            default:
                return TreeMutation(kind);
        }
    }

    private SceneMutant? TreeMutation(MutationKind kind)
    {
        var root = Root();
        // Listed in full before any edit, because Descendants is lazy and would otherwise walk a
        // tree that is changing.
        var all = Descendants(root).ToList();
        switch (kind)
        {
            case MutationKind.WrongType:
                {
                    // The root has no parent to be replaced in, and a JSON null appears as a null
                    // Node, for which OtherKind has no answer.
                    var candidates = all.Where(n => n.Parent is not null && n.Node is not null).ToList();
                    if (candidates.Count == 0)
                    {
                        return null;
                    }

                    var (node, parent, key) = candidates[_random.Next(candidates.Count)];
                    var replacement = OtherKind(node!);
                    Replace((node, parent, key), replacement);
                    return Tree(kind, $"{Where(parent!, key)}: {Kind(node!)} replaced by {Kind(replacement)}", root, mustReject: true);
                }

            case MutationKind.UnknownProperty:
                {
                    // The root counts too, so a scene whose root is an object offers at least one
                    // entry here.
                    var objects = all.Where(n => n.Node is Json.JsonObject).Select(n => (Json.JsonObject)n.Node!).ToList();
                    var target = objects[_random.Next(objects.Count)];
                    target["unknownProperty"] = 1;
                    return Tree(kind, "\"unknownProperty\" added to an object", root, mustReject: true);
                }

            case MutationKind.UnknownComponentType:
                {
                    var components = Components(root).ToList();
                    if (components.Count == 0)
                    {
                        return null;
                    }

                    components[_random.Next(components.Count)]["type"] = "NoSuchComponent";
                    return Tree(kind, "a component's type set to NoSuchComponent", root, mustReject: true);
                }

            case MutationKind.UnknownField:
                {
                    var components = Components(root).ToList();
                    if (components.Count == 0)
                    {
                        return null;
                    }

                    var c = components[_random.Next(components.Count)];
                    // Missing "fields", or a value that isn't an object, is replaced by an empty
                    // object attached to the component, so the new field is written out with it.
                    if (c["fields"] is not Json.JsonObject fields)
                    {
                        c["fields"] = fields = [];
                    }

                    fields["NoSuchField"] = 1;
                    return Tree(kind, $"field NoSuchField added to a {c["type"]}", root, mustReject: true);
                }

            case MutationKind.PathToNothing:
                {
                    var paths = PathValues(root).ToList();
                    if (paths.Count == 0)
                    {
                        return null;
                    }

                    var p = paths[_random.Next(paths.Count)];
                    var old = p.Node!.GetValue<string>();
                    // The old path becomes the parent of a child that isn't there: "Car/Wheel"
                    // turns into "Car/Wheel/Nothing".
                    Replace(p, old + "/Nothing");
                    return Tree(kind, $"the path '{old}' made to name nothing", root, mustReject: true);
                }

            case MutationKind.DuplicateName:
                {
                    // Key is tested against both names, and empty lists are left out because there
                    // is nothing in them to copy.
                    var lists = all.Where(n => n.Node is Json.JsonArray a && n.Key is "objects" or "children" && a.Count > 0).Select(n => (Json.JsonArray)n.Node!).ToList();
                    if (lists.Count == 0)
                    {
                        return null;
                    }

                    var list = lists[_random.Next(lists.Count)];
                    // A JsonNode can have only one parent, so adding the entry itself a second
                    // time would throw; the clone is free to be added.
                    var twin = list[_random.Next(list.Count)]!.DeepClone();
                    list.Add(twin);
                    return Tree(kind, $"a second object named '{twin["name"]}' beside the first", root, mustReject: true);
                }

            case MutationKind.SelfReference:
                {
                    var paths = PathValues(root).ToList();
                    if (paths.Count == 0)
                    {
                        return null;
                    }

                    var p = paths[_random.Next(paths.Count)];
                    // Null when no named object encloses the path, in which case there is no own
                    // path to set.
                    var own = OwnerPath(root, p.Parent!);
                    if (own is null)
                    {
                        return null;
                    }

                    Replace(p, own);
                    // The path names an object that exists, so rejection isn't required.
                    return Tree(kind, $"a path set to its own object '{own}'", root, mustReject: false);
                }

            case MutationKind.HugeNumber:
                {
                    var numbers = all.Where(n => n.Parent is not null && n.Node is Json.JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                    if (numbers.Count == 0)
                    {
                        return null;
                    }

                    var target = numbers[_random.Next(numbers.Count)];
                    // Values just past or far past the range of float, double, int and long.
                    // Whether one is an error depends on the type that receives it: 2147483648
                    // overflows an int but fits a float. Hence no demand for rejection.
                    string[] huge = ["1e39", "-1e39", "1e400", "-1e400", "2147483648", "-2147483649", "9223372036854775808", "1e308"];
                    var value = huge[_random.Next(huge.Length)];
                    // The number goes in by way of a placeholder text, so that its literal reaches
                    // the file exactly as spelled, even 1e400, which no double holds. The value 3
                    // becomes "HUGE-1f" in the tree, and the replacement then takes the quotes
                    // away with it, leaving a bare 1e400. The random part makes a clash with the
                    // file's own texts unlikely.
                    var marker = $"\"HUGE-{_random.Next():x}\"";
                    Replace(target, Json.JsonValue.Create(marker.Trim('"')));
                    var text = Serialize(root).Replace(marker, value, StringComparison.Ordinal);
                    return Text(kind, $"{Where(target.Parent!, target.Key)} set to {value}", text, mustReject: false);
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Parses anew on each call, so callers may change the tree freely. Parse returns null for the
    /// JSON text null, which becomes the exception here; malformed text throws from Parse itself.
    /// </summary>
    private Json.JsonNode Root() =>
        Json.JsonNode.Parse(_text.TrimStart('\uFEFF'), NodeOptions, ReadOptions) ?? throw new InvalidOperationException("the scene file is empty");

    private static string Serialize(Json.JsonNode root) => root.ToJsonString(Indented);

    private static SceneMutant Text(MutationKind kind, string what, string text, bool mustReject) => new(kind, what, Encoding.UTF8.GetBytes(text), mustReject);

    private static SceneMutant Tree(MutationKind kind, string what, Json.JsonNode root, bool mustReject) => new(kind, what, Encoding.UTF8.GetBytes(Serialize(root)), mustReject);

    private SceneMutant Tree(MutationKind kind, string what, Action<Json.JsonNode> change, bool mustReject)
    {
        var root = Root();
        change(root);
        return Tree(kind, what, root, mustReject);
    }

    /// <summary>
    /// Returns the scene's top list. If it is missing or not a list, a new one is attached to the
    /// root first, so that additions by the caller appear in the output.
    /// </summary>
    private static Json.JsonArray Objects(Json.JsonNode root)
    {
        if (root["objects"] is not Json.JsonArray objects)
        {
            root["objects"] = objects = [];
        }

        return objects;
    }

    /// <summary>A character of the JSON structure outside texts and comments.</summary>
    private int StructuralIndex()
    {
        // Quotes at both ends of a text count as structure, along with brackets, commas and
        // colons. The result is -1 when there are none.
        var places = new List<int>();
        var inString = false;
        for (var i = 0; i < _text.Length; i++)
        {
            var c = _text[i];
            if (inString)
            {
                if (c == '\\')
                {
                    // Steps over the escaped character, so that \" doesn't end the text and \\
                    // doesn't escape the quote after it.
                    i++;
                }
                else if (c == '"')
                {
                    inString = false;
                    places.Add(i);
                }

                continue;
            }

            if (c == '/' && i + 1 < _text.Length && _text[i + 1] == '/')
            {
                // Moves to the line break, which the loop then passes; a comment on the last line
                // ends the scan.
                i = _text.IndexOf('\n', i) is var nl and >= 0 ? nl : _text.Length;
                continue;
            }

            if (c == '"')
            {
                inString = true;
                places.Add(i);
            }
            else if (c is '{' or '}' or '[' or ']' or ',' or ':')
            {
                places.Add(i);
            }
        }

        return places.Count == 0 ? -1 : places[_random.Next(places.Count)];
    }

    /// <summary>A place inside a property name or text (after its opening quote).</summary>
    private int InsideString()
    {
        var starts = new List<int>();
        for (var i = 0; i < _text.Length; i++)
        {
            // In JSON a closing quote is never directly followed by a letter, so a quote that is
            // must open a text. Texts that are empty or begin with a digit or sign are not
            // offered. The place returned is that first letter.
            if (_text[i] == '"' && (i == 0 || _text[i - 1] != '\\') && i + 1 < _text.Length && char.IsAsciiLetter(_text[i + 1]))
            {
                starts.Add(i + 1);
            }
        }

        return starts.Count == 0 ? -1 : starts[_random.Next(starts.Count)];
    }

    /// <summary>
    /// Walks the tree with a stack of its own instead of recursion, so nesting doesn't use up the
    /// call stack. The root comes with no parent or key, and JSON nulls come as a null Node with
    /// both.
    /// </summary>
    private static IEnumerable<(Json.JsonNode? Node, Json.JsonNode? Parent, string? Key)> Descendants(Json.JsonNode root)
    {
        var stack = new Stack<(Json.JsonNode?, Json.JsonNode?, string?)>();
        stack.Push((root, null, null));
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            yield return item;
            switch (item.Item1)
            {
                case Json.JsonObject o:
                    foreach (var (k, v) in o.ToList())
                    {
                        stack.Push((v, o, k));
                    }

                    break;
                case Json.JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        // Entries take the key of their list, so each number in "position": [1, 0,
                        // 0] has the key "position". Code that wants the list itself must also
                        // check the node's type, as Components does.
                        stack.Push((a[i], a, item.Item3));
                    }

                    break;
            }
        }
    }

    private static IEnumerable<Json.JsonObject> Components(Json.JsonNode root) =>
        Descendants(root).Where(n => n.Key == "components" && n.Node is Json.JsonArray).SelectMany(n => ((Json.JsonArray)n.Node!).OfType<Json.JsonObject>());

    /// <summary>Texts that are paths: a button's target, and field values that name an object of the file.</summary>
    private static IEnumerable<(Json.JsonNode? Node, Json.JsonNode? Parent, string? Key)> PathValues(Json.JsonNode root)
    {
        var paths = ObjectPaths(root).Select(p => p.Path).ToHashSet(StringComparer.Ordinal);
        // && binds tighter than ||: a text under "target" counts even if it names nothing, while
        // other texts must match an object's path exactly, case included, and lie within "fields".
        return Descendants(root).Where(n => n.Node is Json.JsonValue v && v.GetValueKind() == JsonValueKind.String
            && (n.Key == "target" || paths.Contains(v.GetValue<string>()) && InFields(n.Node)));

        static bool InFields(Json.JsonNode node)
        {
            for (var p = node.Parent; p is not null; p = p.Parent)
            {
                // Compares references: the climb has reached the very node that its parent holds
                // as "fields".
                if (p.Parent is Json.JsonObject o && o["fields"] == p)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Joins names from the top down with '/', so a child "Wheel" of "Car" gives "Car" and
    /// "Car/Wheel". An object without a text as its name is skipped together with its children, and
    /// a missing list counts as empty.
    /// </summary>
    private static IEnumerable<(string Path, Json.JsonObject Object)> ObjectPaths(Json.JsonNode root)
    {
        var stack = new Stack<(string?, Json.JsonNode?)>();
        stack.Push((null, root["objects"]));
        while (stack.Count > 0)
        {
            var (parent, list) = stack.Pop();
            foreach (var o in (list as Json.JsonArray ?? []).OfType<Json.JsonObject>())
            {
                if (o["name"] is Json.JsonValue v && v.GetValueKind() == JsonValueKind.String)
                {
                    var path = parent is null ? v.GetValue<string>() : $"{parent}/{v.GetValue<string>()}";
                    yield return (path, o);
                    stack.Push((path, o["children"]));
                }
            }
        }
    }

    /// <summary>The path of the object whose part holds a node.</summary>
    private static string? OwnerPath(Json.JsonNode root, Json.JsonNode node)
    {
        // Keyed by node, not by path, so two objects with the same path don't collide.
        var objects = ObjectPaths(root).ToDictionary(p => (Json.JsonNode)p.Object, p => p.Path);
        // Climbs from the node itself, so the nearest enclosing named object wins.
        for (Json.JsonNode? n = node; n is not null; n = n.Parent)
        {
            if (objects.TryGetValue(n, out var path))
            {
                return path;
            }
        }

        return null;
    }

    private static void Replace((Json.JsonNode? Node, Json.JsonNode? Parent, string? Key) at, Json.JsonNode? value)
    {
        switch (at.Parent)
        {
            case Json.JsonObject o:
                o[at.Key!] = value;
                break;
            case Json.JsonArray a:
                // The entry is found by its node, so the tuple must come from the tree as it
                // stands; once replaced, the old node is no longer in the list. A root, having no
                // parent, matches neither case and stays as it is.
                a[a.IndexOf(at.Node)] = value;
                break;
        }
    }

    private static void Replace((Json.JsonNode? Node, Json.JsonNode? Parent, string? Key) at, string text) => Replace(at, Json.JsonValue.Create(text));

    /// <summary>
    /// The result has to differ in JSON kind from the input, since WrongType demands rejection.
    /// Nulls are filtered out beforehand, which leaves objects for the last arm.
    /// </summary>
    private static Json.JsonNode OtherKind(Json.JsonNode node) => node.GetValueKind() switch
    {
        JsonValueKind.String => Json.JsonValue.Create(0.5),
        JsonValueKind.Number => Json.JsonValue.Create("mutant"),
        JsonValueKind.True or JsonValueKind.False => Json.JsonValue.Create(0.5),
        JsonValueKind.Array => Json.JsonValue.Create("mutant"),
        _ => new Json.JsonArray(1, 2),
    };

    private static string Kind(Json.JsonNode node) => node.GetValueKind().ToString().ToLowerInvariant();

    /// <summary>
    /// For a list entry the key is that of the list, as handed down by Descendants, hence the
    /// wording "an entry of".
    /// </summary>
    private static string Where(Json.JsonNode parent, string? key) => parent is Json.JsonArray ? $"an entry of \"{key}\"" : $"\"{key}\"";
}
