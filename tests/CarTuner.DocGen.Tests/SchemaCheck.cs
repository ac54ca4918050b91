/*
 * Walks a schema and a JSON value side by side, calling itself for nested schemas and carrying the
 * path reached so far. The public Check starts at the root with an empty path. Keywords are tried
 * in the order the schema writes them, and the first problem ends the walk. References are looked
 * up from the root, and compiled patterns are kept for the life of the instance. Faults in the
 * value come back as text, while a schema the checker cannot handle throws.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CarTuner.DocGen.Tests;

/// <summary>
/// A JSON Schema checker for the keywords our schemas use (and only those: a schema with any
/// other keyword is refused, so the schema cannot say something this check would pass over).
/// Returns the first problem, as a JSON pointer and a reason, or null.
/// </summary>
internal sealed class SchemaCheck(JsonElement root)
{
    /// <summary>
    /// These put no demand on a value. What "$defs" holds is checked when a "$ref" leads to it.
    /// </summary>
    private static readonly HashSet<string> Ignored = ["$schema", "$id", "title", "description", "$defs"];
    /// <summary>
    /// Keyed by the pattern's text and filled during checks without a lock, so use an instance from
    /// one thread at a time.
    /// </summary>
    private readonly Dictionary<string, Regex> _patterns = [];

    /// <summary>
    /// Clone frees the element from its JsonDocument, so it can be kept. Unlike Parse, this accepts
    /// neither comments nor trailing commas.
    /// </summary>
    public static SchemaCheck Load(string path) => new(JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone());

    public string? Check(JsonElement value) => Check(root, value, "");

    private string? Check(JsonElement schema, JsonElement value, string at)
    {
        if (schema.ValueKind == JsonValueKind.False)
        {
            return $"{at}: not allowed";
        }

        if (schema.ValueKind == JsonValueKind.True)
        {
            return null;
        }

        foreach (var keyword in schema.EnumerateObject())
        {
            // A keyword that does not fit the value's kind gives null, so "minimum" passes a text
            // and only "type" objects to the kind. "additionalProperties" applies to names missing
            // from "properties" in the same schema object. A failed "anyOf" quotes the problem of
            // its first choice only. A problem under "if" is not reported, it just leaves "then"
            // unapplied, and "then" alone does nothing. A new keyword in the schema needs an arm
            // here.
            var problem = keyword.Name switch
            {
                _ when Ignored.Contains(keyword.Name) => null,
                "$ref" => Check(Resolve(keyword.Value.GetString()!), value, at),
                "type" => TypeProblem(keyword.Value, value, at),
                "enum" => keyword.Value.EnumerateArray().Any(e => JsonElement.DeepEquals(e, value)) ? null : $"{at}: {value.GetRawText()} is not one of {keyword.Value.GetRawText()}",
                "const" => JsonElement.DeepEquals(keyword.Value, value) ? null : $"{at}: not {keyword.Value.GetRawText()}",
                "properties" => value.ValueKind != JsonValueKind.Object ? null : FirstOf(keyword.Value.EnumerateObject().Select(p => value.TryGetProperty(p.Name, out var v) ? Check(p.Value, v, $"{at}/{p.Name}") : null)),
                "additionalProperties" => value.ValueKind != JsonValueKind.Object ? null : FirstOf(value.EnumerateObject()
                    .Where(p => !(schema.TryGetProperty("properties", out var known) && known.TryGetProperty(p.Name, out _)))
                    .Select(p => keyword.Value.ValueKind == JsonValueKind.False ? $"{at}: unknown property \"{p.Name}\"" : Check(keyword.Value, p.Value, $"{at}/{p.Name}"))),
                "required" => value.ValueKind != JsonValueKind.Object ? null : FirstOf(keyword.Value.EnumerateArray().Select(r => value.TryGetProperty(r.GetString()!, out _) ? null : $"{at}: needs \"{r.GetString()}\"")),
                "items" => value.ValueKind != JsonValueKind.Array ? null : FirstOf(value.EnumerateArray().Select((v, i) => Check(keyword.Value, v, $"{at}/{i}"))),
                "minItems" => value.ValueKind == JsonValueKind.Array && value.GetArrayLength() < keyword.Value.GetInt32() ? $"{at}: fewer than {keyword.Value} entries" : null,
                "maxItems" => value.ValueKind == JsonValueKind.Array && value.GetArrayLength() > keyword.Value.GetInt32() ? $"{at}: more than {keyword.Value} entries" : null,
                "minimum" => value.ValueKind == JsonValueKind.Number && value.GetDouble() < keyword.Value.GetDouble() ? $"{at}: below {keyword.Value}" : null,
                "maximum" => value.ValueKind == JsonValueKind.Number && value.GetDouble() > keyword.Value.GetDouble() ? $"{at}: above {keyword.Value}" : null,
                "minLength" => value.ValueKind == JsonValueKind.String && value.GetString()!.Length < keyword.Value.GetInt32() ? $"{at}: shorter than {keyword.Value}" : null,
                "pattern" => value.ValueKind == JsonValueKind.String && !Pattern(keyword.Value.GetString()!).IsMatch(value.GetString()!) ? $"{at}: \"{value.GetString()}\" does not match {keyword.Value.GetString()}" : null,
                "anyOf" => keyword.Value.EnumerateArray().Any(s => Check(s, value, at) is null) ? null : $"{at}: matches none of the choices ({Check(keyword.Value[0], value, at)})",
                "allOf" => FirstOf(keyword.Value.EnumerateArray().Select(s => Check(s, value, at))),
                "if" => Check(keyword.Value, value, at) is null && schema.TryGetProperty("then", out var then) ? Check(then, value, at) : null,
                "then" => null,
                _ => throw new InvalidOperationException($"the schema uses \"{keyword.Name}\", which this check does not know"),
            };
            if (problem is not null)
            {
                return problem;
            }
        }

        return null;
    }

    /// <summary>
    /// The sequences passed in are lazy, so checks after the first problem are not run.
    /// </summary>
    private static string? FirstOf(IEnumerable<string?> problems) => problems.FirstOrDefault(p => p is not null);

    private static string? TypeProblem(JsonElement type, JsonElement value, string at)
    {
        var allowed = type.ValueKind == JsonValueKind.Array ? type.EnumerateArray().Select(t => t.GetString()!).ToArray() : [type.GetString()!];
        var kind = value.ValueKind switch
        {
            JsonValueKind.Object => "object",
            JsonValueKind.Array => "array",
            JsonValueKind.String => "string",
            JsonValueKind.Number => "number",
            JsonValueKind.True or JsonValueKind.False => "boolean",
            _ => "null",
        };
        // JSON has a single number kind, so "integer" is met by any number equal to its floor, 2.0
        // included.
        var ok = allowed.Contains(kind) || (kind == "number" && allowed.Contains("integer") && value.GetDouble() == Math.Floor(value.GetDouble()));
        return ok ? null : $"{at}: {kind} where {string.Join(" or ", allowed)} is needed";
    }

    private JsonElement Resolve(string reference)
    {
        // Also refuses a bare "#", the reference to the whole schema.
        if (!reference.StartsWith("#/", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"only references inside the schema are known here, not {reference}");
        }

        var at = root;
        foreach (var part in reference[2..].Split('/'))
        {
            // The order matters: "~01" stands for "~1", and undoing "~0" first would turn it into
            // "/". A step that does not exist throws.
            at = at.GetProperty(part.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal));
        }

        return at;
    }

    private Regex Pattern(string pattern)
    {
        if (!_patterns.TryGetValue(pattern, out var regex))
        {
            // A match may start anywhere, so a pattern must carry its own anchors to cover the
            // whole text. A match running past one second throws instead of hanging the tests.
            regex = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
            _patterns[pattern] = regex;
        }

        return regex;
    }

    /// <summary>
    /// Skips comments and allows trailing commas, so these alone never cause a refusal.
    /// </summary>
    public static JsonElement Parse(string json) =>
        JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement.Clone();
}
