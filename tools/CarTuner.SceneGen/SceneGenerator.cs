using System.Text.Json.Nodes;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Json;
using CarTuner.SceneGen.Scenes;
using CarTuner.SceneGen.Vehicles;

namespace CarTuner.SceneGen;

/// <summary>
/// Makes the shipped scenes: for every scene of content/build.json, its template
/// (content/templates/NAME.template.json) expanded with the vehicle catalogue
/// (content/catalog/vehicles.json) and the quality levels (content/quality.json).
/// </summary>
internal static class SceneGenerator
{
    /// <summary>The template of a scene: the generator writes the scene from it; a scene without one is the author's own.</summary>
    public static string TemplateOf(string content, string scene) => Path.Combine(content, "templates", $"{scene}.template.json");

    public static bool HasTemplate(string content, string scene) => File.Exists(TemplateOf(content, scene));

    /// <summary>The files to write, by path relative to the content folder ('/'-separated), with their text.</summary>
    public static SortedDictionary<string, string> Generate(string content)
    {
        var scenes = BuildList(content);
        var inputs = new GeneratorInputs(VehicleCatalog.Load(Path.Combine(content, "catalog", "vehicles.json")), QualityNames(content));
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var scene in scenes.Where(s => HasTemplate(content, s)))
        {
            files[$"scenes/{scene}.scene.json"] = SceneJson.Write(Scene(content, scene, inputs, files));
        }

        var parts = new PartSharedTrees();
        foreach (var vehicle in inputs.Vehicles)
        {
            var (name, text) = Instances.SharedTree(vehicle.Node, tree => VehicleBuilder.WithSharedParts(tree, parts));
            files[$"prefabs/{name}.prefab.json"] = text;
        }

        Kit.Write(inputs, files);
        foreach (var (name, tree) in parts.SharedTrees)
        {
            files[$"prefabs/{name}.prefab.json"] = SceneJson.Write(tree);
        }

        foreach (var file in files.Keys.Where(k => k.StartsWith("prefabs/", StringComparison.Ordinal)).ToList())
        {
            files[file] = SceneJson.Write(DeclaringSchema((JsonObject)System.Text.Json.Nodes.JsonNode.Parse(files[file])!, file));
        }

        return files;
    }

    /// <summary>
    /// A shared tree file's tree naming the schema (content/schema/shared-tree.schema.json, from the file's
    /// own folder), so that editors complete and check it; the writer puts it first.
    /// </summary>
    private static JsonObject DeclaringSchema(JsonObject tree, string file)
    {
        tree["$schema"] = $"{string.Concat(Enumerable.Repeat("../", file.Count(c => c == '/')))}schema/shared-tree.schema.json";
        return tree;
    }

    /// <summary>The scene files' schema, from content/scenes/.</summary>
    public const string SchemaPath = "../schema/scene.schema.json";

    /// <param name="sharedTrees">Receives the files of the shared trees that the scene's own inserts make (the garage's vehicles).</param>
    public static JsonObject Scene(string content, string name, GeneratorInputs inputs, IDictionary<string, string> sharedTrees)
    {
        var path = TemplateOf(content, name);
        if (!File.Exists(path))
        {
            throw new GeneratorException($"{path}: the scene '{name}' of the build list has no template.");
        }

        var template = SceneJson.ReadFile(path) as JsonObject ?? throw new GeneratorException($"{path}: a template is an object with \"objects\".");
        var objects = template["objects"] as JsonArray ?? throw new GeneratorException($"{path}: a template needs \"objects\".");
        var expanded = new Expander(new SceneContext(name, inputs)).ExpandList(objects, path);
        Instances.CollectSharedTrees(expanded, sharedTrees, tree => GarageRows.Share(tree, sharedTrees));
        References.Resolve(name, expanded);
        ChildLists.InScene(expanded);
        Instances.Replace(expanded);

        // Editors complete and check the file against the schema it names (content/schema/).
        var scene = new JsonObject { ["$schema"] = SchemaPath };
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

    /// <summary>The build list, read as the game reads it.</summary>
    public static IReadOnlyList<string> BuildList(string content) => Folder(content).BuildList;

    /// <summary>The names of the quality levels, in order, as the game reads them (its own levels where the folder has none).</summary>
    public static IReadOnlyList<string> QualityNames(string content) => [.. Folder(content).QualityLevels.Select(l => l.Name)];

    private static ContentFolder Folder(string content)
    {
        try
        {
            return ContentFolder.Open(content);
        }
        catch (SceneLoadException e)
        {
            throw new GeneratorException(e.Message, e);
        }
    }
}
