using System.Text.Json;
using Json.Schema;

namespace CarTuner.DocGen.Tests;

/// <summary>
/// A schema of content/schema/ as a standard JSON Schema 2020-12 validator applies it (the one an
/// editor would use): the first problems it finds, as "where: what", or null when the file meets it.
/// </summary>
internal sealed class SchemaCheck
{
    private static readonly EvaluationOptions Options = new() { OutputFormat = OutputFormat.List };
    private readonly JsonSchema _schema;

    private SchemaCheck(JsonSchema schema) => _schema = schema;

    public static SchemaCheck Load(string path) =>
        new(JsonSchema.FromText(File.ReadAllText(path), new BuildOptions { SchemaRegistry = new SchemaRegistry() }));

    public string? Check(JsonElement value)
    {
        var results = _schema.Evaluate(value, Options);
        if (results.IsValid)
        {
            return null;
        }

        var problems = (results.Details ?? [])
            .Where(d => d.Errors is { Count: > 0 })
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Key} ({e.Value})"))
            .Distinct()
            .Take(5)
            .ToList();
        return problems.Count > 0 ? string.Join("; ", problems) : "does not meet the schema";
    }

    /// <summary>A scene file's text as the game reads it: comments and trailing commas allowed.</summary>
    public static JsonElement Parse(string json) =>
        JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement.Clone();
}
