using System.Text.Json.Nodes;
using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Json;
using CarTuner.SceneGen.Scenes;

namespace CarTuner.SceneGen;

/// <summary>
/// Makes the shipped scenes: for every scene of content/build.json, its template
/// (content/templates/NAME.template.json) expanded with the vehicle catalogue
/// (content/catalog/vehicles.json) and the quality levels (content/quality.json).
/// </summary>
internal static class SceneGenerator
{
    /// <summary>The files to write, by path relative to the content folder ('/'-separated), with their text.</summary>
    public static SortedDictionary<string, string> Generate(string content)
    {
        var scenes = BuildList(content);
        var inputs = new GeneratorInputs(VehicleCatalog.Load(Path.Combine(content, "catalog", "vehicles.json")), QualityNames(content));
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var scene in scenes)
        {
            files[$"scenes/{scene}.scene.json"] = SceneJson.Write(Scene(content, scene, inputs));
        }

        return files;
    }

    public static JsonObject Scene(string content, string name, GeneratorInputs inputs)
    {
        var path = Path.Combine(content, "templates", $"{name}.template.json");
        if (!File.Exists(path))
        {
            throw new GeneratorException($"{path}: the scene '{name}' of the build list has no template.");
        }

        var template = SceneJson.ReadFile(path) as JsonObject ?? throw new GeneratorException($"{path}: a template is an object with \"objects\".");
        var objects = template["objects"] as JsonArray ?? throw new GeneratorException($"{path}: a template needs \"objects\".");
        var expanded = new Expander(new SceneContext(name, inputs)).ExpandList(objects, path);
        References.Resolve(name, expanded);
        var scene = new JsonObject();
        if (template["comment"] is { } comment)
        {
            scene["comment"] = comment.DeepClone();
        }

        if (template["environment"] is { } environment)
        {
            scene["environment"] = environment.DeepClone();
        }

        scene["objects"] = expanded;
        return scene;
    }

    public static IReadOnlyList<string> BuildList(string content)
    {
        var path = Path.Combine(content, "build.json");
        var scenes = (SceneJson.ReadFile(path)["scenes"] as JsonArray)?.Select(s => s?.GetValue<string>()).ToList();
        if (scenes is null || scenes.Any(s => string.IsNullOrEmpty(s) || s.Contains('/', StringComparison.Ordinal) || s.Contains('\\', StringComparison.Ordinal) || s.Contains("..", StringComparison.Ordinal)))
        {
            throw new GeneratorException($"{path}: \"scenes\" is a list of scene names (no paths).");
        }

        return scenes!;
    }

    /// <summary>The names of the quality levels, in order; "Low, Medium, High" when the file has none.</summary>
    public static IReadOnlyList<string> QualityNames(string content)
    {
        var path = Path.Combine(content, "quality.json");
        if (!File.Exists(path))
        {
            return ["Low", "Medium", "High"];
        }

        var root = SceneJson.ReadFile(path);
        var levels = root as JsonArray ?? root["levels"] as JsonArray ?? throw new GeneratorException($"{path}: no list of levels.");
        return [.. levels.Select(l => l?["name"]?.GetValue<string>() ?? throw new GeneratorException($"{path}: a level without a \"name\"."))];
    }
}
