/*
 * Holds the generated authoring reference, the shipped content and the game's scene reader to one
 * another. The first tests compare the files in the repository with what the generator produces
 * now and look for each component's fields and operations in the Markdown. The next validates the
 * shipped scenes and prefabs against the schema they declare. The last runs a table of small
 * scenes through both the reader, by way of a temporary content folder, and the scene schema, and
 * compares the verdicts. The two schemas are loaded on first use and shared by the cases.
 */
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Tests.Shared;

namespace CarTuner.DocGen.Tests;

/// <summary>
/// The authoring reference: the generated files are current, the shipped files declare and meet
/// the schema, and the schema and the game's reader agree on what a scene may hold.
/// </summary>
public sealed class ReferenceTests
{
    /// <summary>
    /// The root that the paths in Reference, which are relative, are joined to.
    /// </summary>
    private static readonly string Repository = RepositoryFolder.Path;
    /// <summary>
    /// Static and lazy because xUnit makes a new instance of the class for each case: the schema is
    /// loaded once for the whole table, and a schema that cannot be loaded fails the tests that use
    /// it instead of the type's initialisation.
    /// </summary>
    private static readonly Lazy<SchemaCheck> Scene = new(() => SchemaCheck.Load(Path.Combine(Repository, Reference.SceneSchemaFile)));
    private static readonly Lazy<SchemaCheck> SharedTree = new(() => SchemaCheck.Load(Path.Combine(Repository, Reference.SharedTreeSchemaFile)));

    /// <summary>
    /// The generator's text is built in memory and compared with the file on disk; nothing is
    /// written. The comparison is exact, so a difference in line breaks or trailing spaces also
    /// counts as stale. After a change to a component or to the generator, the files have to be
    /// generated again before this passes.
    /// </summary>
    [Fact]
    public void The_generated_reference_is_current()
    {
        // The existence check comes first so that a missing file is listed as stale by its path
        // instead of ending the test with an exception from ReadAllText. Gathering the paths
        // before asserting names them together in one message.
        var stale = Reference.Files()
            .Where(f => !File.Exists(Path.Combine(Repository, f.Path)) || File.ReadAllText(Path.Combine(Repository, f.Path)) != f.Text)
            .Select(f => f.Path)
            .ToList();
        Assert.True(stale.Count == 0, $"not what the generator writes: {string.Join(", ", stale)}; run dotnet run --project tools/CarTuner.DocGen");
    }

    /// <summary>
    /// Cuts the Markdown into one section per component and looks for the names only inside that
    /// section, so a field documented under another component does not count.
    /// </summary>
    [Fact]
    public void The_component_reference_names_every_component_type_field_and_operation()
    {
        var md = File.ReadAllText(Path.Combine(Repository, Reference.ComponentsFile));
        var types = ComponentDocs.Components();
        // Guards the loop below: if the search for component types found nothing, the loop would
        // have nothing to check and the test would pass.
        Assert.True(types.Count > 40, $"only {types.Count} component types were found");
        foreach (var type in types)
        {
            // The line breaks on both sides make this match the whole heading: a type called
            // "Door" would not be found in "## DoorFrame", nor in a "### Door" heading.
            var at = md.IndexOf($"\n## {type.Name}\n", StringComparison.Ordinal);
            Assert.True(at >= 0, $"{type.Name} has no section");
            // Starts one past the section's own leading line break, since searching from there
            // would find the same heading again. The result is -1 for the last section, which then
            // runs to the end of the text.
            var end = md.IndexOf("\n## ", at + 1, StringComparison.Ordinal);
            var section = end < 0 ? md[at..] : md[at..end];
            foreach (var (field, _) in ComponentDocs.Settable(type))
            {
                // Matches the start of a table row, name in backticks between bars, so a field
                // that is only mentioned in running text is not enough. Operations below need only
                // their name in backticks somewhere in the section.
                Assert.Contains($"| `{field.Name}` |", section, StringComparison.Ordinal);
            }

            foreach (var operation in type.Operations)
            {
                Assert.Contains($"`{operation.Name}`", section, StringComparison.Ordinal);
            }
        }

        // Defaults are what a fresh component holds: the menu starts on its start panel.
        Assert.Contains("| `CurrentMenuState` | one of StartMenu, ShopMenu, LevelSelectMenu (or its number) | `StartMenu` |", md, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lists the scenes directly in content/scenes and the prefabs at any depth under
    /// content/prefabs, which may be absent. New files are picked up without a change here. The
    /// ordinal sort keeps the order of the cases independent of the file system and the culture.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        var content = Path.Combine(Repository, "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*.scene.json")
                     .Concat(Directory.Exists(Path.Combine(content, "prefabs")) ? Directory.EnumerateFiles(Path.Combine(content, "prefabs"), "*.prefab.json", SearchOption.AllDirectories) : [])
                     .Order(StringComparer.Ordinal))
        {
            // Relative to the content folder, so the case names are the same on every machine; the
            // test joins the path to that folder again.
            data.Add(Path.GetRelativePath(content, file));
        }

        return data;
    }

    /// <summary>
    /// Two things are checked for each file: that its "$schema" leads to the right schema file in
    /// the repository, and that its content meets that schema. The first matters because an editor
    /// follows the declared path, while the check below uses the schema chosen here by file name.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_declares_its_schema_and_meets_it(string relative)
    {
        var path = Path.Combine(Repository, "content", relative);
        var json = SchemaCheck.Parse(File.ReadAllText(path));
        // The file name alone decides which schema applies: names ending in ".prefab.json" use the
        // shared-tree schema and the others the scene schema.
        var sharedTree = relative.EndsWith(".prefab.json", StringComparison.Ordinal);
        // GetProperty throws when "$schema" is missing, so a file that declares no schema fails
        // here. The path is resolved from the file's own folder: "../schema/scene.schema.json" in
        // content/scenes means content/schema/scene.schema.json, and a prefab one folder further
        // down needs one more "../".
        var declared = json.GetProperty("$schema").GetString()!;

        // The declared schema is the repository's, found from the file's own folder.
        var schemaFile = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, declared));
        Assert.Equal(Path.GetFullPath(Path.Combine(Repository, sharedTree ? Reference.SharedTreeSchemaFile : Reference.SceneSchemaFile)), schemaFile);
        // Check returns null when the file meets the schema and otherwise a description of the
        // problem, which goes into the failure message.
        var problem = (sharedTree ? SharedTree : Scene).Value.Check(json);
        Assert.True(problem is null, $"{relative}: {problem}");
    }

    /// <summary>
    /// Names for the table's second column, which tells whether the schema must refuse the scene as
    /// well. It only has an effect on rows that expect a refusal: a scene the reader takes must
    /// pass the schema whatever the mark.
    /// </summary>
    private const bool Schema = true;
    /// <summary>
    /// For rules that need another file, the names of other objects or a comparison of two values.
    /// Such a scene must pass the schema and still be refused by the reader.
    /// </summary>
    private const bool ReaderOnly = false;

    /// <summary>
    /// Scene files the reader takes (null) or refuses (a word of its message), each marked as one a
    /// schema can check or not. Where it can, the standard validator must agree with the game (an
    /// editor complains exactly where the game would); where it cannot, the validator takes the
    /// file, so a case that a new schema learns to check is marked again.
    /// </summary>
    public static TheoryData<string, bool, string, string?> Cases => new()
    {
        {
            "every property the reader knows",
            Schema,
            """
            { "$schema": "../schema/scene.schema.json", "objects": [
              { "name": "Cam", "camera": { "fov": 50, "enabled": true }, "position": [0, 2, -5], "rotation": [10, 0, 0], "scale": [1, 1, 1] },
              { "name": "Box", "active": false, "body": "dynamic",
                "shape": { "kind": "box", "size": [1, 2, 3], "color": "#d03030" },
                "collider": { "size": [1, 2, 3], "center": [0, 1, 0], "trigger": false },
                "components": [ { "type": "Rotator", "fields": { "speed": 90 } }, { "type": "MyCamera", "fields": { "Cam1": "Cam", "Cam2": null } } ],
                "children": [ { "name": "Lid", "shape": { "kind": "plane", "color": "#ffffff80" } } ] },
              { "name": "Menu", "components": [ { "type": "UiManager", "fields": { "CurrentMenuState": "ShopMenu", "Gm_StartMenu": "Box/Lid" } } ] },
              { "name": "Go", "ui": { "kind": "button", "text": "Go", "rect": [10, 10, 100, 40], "color": "#202020", "fontSize": 20, "interactable": true,
                  "onClick": { "target": "Box", "component": "MyCamera", "operation": "switchcam", "argument": 3 },
                  "textFrom": { "target": "Menu", "component": "UiManager", "field": "CurrentMenuState", "format": "Menu: {value}" } } },
              { "name": "Volume", "ui": { "kind": "slider", "value": 0.5, "rect": [0, 0, 10, 10] } }
            ] }
            """,
            null
        },
        { "no objects at all", Schema, """{ "objects": null }""", null },
        {
            "a scene's look",
            Schema,
            """{ "environment": { "sky": "#6fa8dc", "horizon": "#d9e6f2", "sun": { "direction": [-0.4, -1, 0.3], "color": "#fff4e0", "intensity": 1.2 }, "ambient": 0.35, "fog": { "color": "#c8d0d8", "start": 80, "end": 400 } }, "objects": [ { "name": "Lamp", "shape": { "kind": "sphere", "castShadow": false } } ] }""",
            null
        },
        { "an ambient light past 1", Schema, """{ "environment": { "ambient": 1.5 }, "objects": [] }""", "ambient" },
        { "a misspelt key of the fog", Schema, """{ "environment": { "fog": { "begin": 10 } }, "objects": [] }""", "begin" },
        { "a shadow flag that is not true or false", Schema, """{ "objects": [ { "name": "A", "shape": { "kind": "box", "castShadow": "no" } } ] }""", "castShadow" },
        { "a misspelt top-level property", Schema, """{ "object": [] }""", "unknown property" },
        { "a schema that is not a text", Schema, """{ "$schema": 3, "objects": [] }""", "a text" },
        { "an object without a name", Schema, """{ "objects": [ { "active": true } ] }""", "name" },
        { "a name holding a slash", Schema, """{ "objects": [ { "name": "a/b" } ] }""", "'/'" },
        { "a misspelt object property", Schema, """{ "objects": [ { "name": "A", "postion": [0, 0, 0] } ] }""", "unknown property" },
        { "a position of two numbers", Schema, """{ "objects": [ { "name": "A", "position": [0, 0] } ] }""", "position" },
        { "a shape of an unknown kind", Schema, """{ "objects": [ { "name": "A", "shape": { "kind": "cube" } } ] }""", "cube" },
        { "a shape without a kind", Schema, """{ "objects": [ { "name": "A", "shape": { "size": [1, 1, 1] } } ] }""", "kind" },
        { "a colour with a line break after it", Schema, """{ "objects": [ { "name": "A", "shape": { "kind": "box", "color": "#ffffff\n" } } ] }""", "colour" },
        { "a colour of five digits and a space", Schema, """{ "objects": [ { "name": "A", "shape": { "kind": "box", "color": "#fffff " } } ] }""", "colour" },
        { "a colour by name", Schema, """{ "objects": [ { "name": "A", "shape": { "kind": "box", "color": "red" } } ] }""", "colour" },
        { "a misspelt collider property", Schema, """{ "objects": [ { "name": "A", "collider": { "centre": [0, 0, 0] } } ] }""", "unknown property" },
        { "a body of an unknown kind", Schema, """{ "objects": [ { "name": "A", "body": "heavy" } ] }""", "heavy" },
        { "a field of view past 179", Schema, """{ "objects": [ { "name": "A", "camera": { "fov": 200 } } ] }""", "fov" },
        { "a ui element without a kind", Schema, """{ "objects": [ { "name": "A", "ui": { "text": "Hi" } } ] }""", "kind" },
        { "a slider value past 1", Schema, """{ "objects": [ { "name": "A", "ui": { "kind": "slider", "value": 2 } } ] }""", "value" },
        { "an unknown component type", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotater" } ] } ] }""", "unknown component type" },
        { "a component without a type", Schema, """{ "objects": [ { "name": "A", "components": [ { "fields": {} } ] } ] }""", "type" },
        { "an unknown field", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotator", "fields": { "sped": 1 } } ] } ] }""", "no field 'sped'" },
        { "a text for a number field", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotator", "fields": { "speed": "fast" } } ] } ] }""", "speed" },
        { "an enum member that does not exist", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "UiManager", "fields": { "CurrentMenuState": "Shop" } } ] } ] }""", "Shop" },
        {
            "an instance of a prefab with overrides",
            Schema,
            """{ "objects": [ { "name": "Stack", "prefab": "Crate", "position": [1, 0, 2], "active": false, "overrides": { "": { "scale": [2, 2, 2] }, "Lid": { "shape": { "color": "#ff0000" }, "components": { "Rotator": { "speed": 5 } } } } } ] }""",
            null
        },
        { "overrides without a prefab", Schema, """{ "objects": [ { "name": "A", "overrides": { "": { "active": false } } } ] }""", "only an instance" },
        { "an instance giving its own shape", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "shape": { "kind": "box" } } ] }""", "gives its \"shape\"" },
        { "a misspelt key in an override", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "postion": [0, 0, 0] } } } ] }""", "postion" },
        { "an onClick without an operation", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotator" } ], "ui": { "kind": "button", "onClick": { "target": "A", "component": "Rotator" } } } ] }""", "operation" },
        {
            "an instance that changes what its shared tree carries",
            Schema,
            """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "": { "shape": null, "collider": { "trigger": true }, "body": "kinematic" }, "Lid": { "shape": { "kind": "sphere", "castShadow": false }, "camera": null, "components": { "Rotator": { "speed": -5 } } } } } ] }""",
            null
        },
        { "a misspelt component field inside overrides", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "components": { "Rotator": { "sped": 5 } } } } } ] }""", "sped" },
        { "a text for a number field inside overrides", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "components": { "Rotator": { "speed": "fast" } } } } } ] }""", "speed" },
        { "a misspelt component type inside overrides", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "components": { "Rotater": { "speed": 5 } } } } } ] }""", "Rotater" },
        { "no fields for a component inside overrides", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "components": { "Rotator": null } } } } ] }""", "Rotator" },
        { "a misspelt shape key inside overrides", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "shape": { "colour": "#ff0000" } } } } ] }""", "colour" },
        { "a bad colour inside overrides", Schema, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lid": { "shape": { "color": "red" } } } } ] }""", "colour" },


        { "a mirrored object that gives its own position", Schema, """{ "objects": [ { "name": "L" }, { "name": "R", "mirrorOf": "L", "position": [1, 0, 0] } ] }""", "position" },
        { "a misspelt operation", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "MyCamera" } ], "ui": { "kind": "button", "onClick": { "target": "A", "component": "MyCamera", "operation": "switchcamm" } } } ] }""", "switchcamm" },
        { "a misspelt operation in a list", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "MyCamera" } ], "ui": { "kind": "button", "onClick": { "target": "A", "component": "MyCamera", "operation": ["switchcam", "switchcamm"] } } } ] }""", "switchcamm" },
        { "an empty list of operations", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "MyCamera" } ], "ui": { "kind": "button", "onClick": { "target": "A", "component": "MyCamera", "operation": [] } } } ] }""", "operation" },
        { "a list of operations with an argument", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "MyCamera" } ], "ui": { "kind": "button", "onClick": { "target": "A", "component": "MyCamera", "operation": ["switchcam"], "argument": 1 } } } ] }""", "take no argument" },
        { "a list of operations with a null argument", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "MyCamera" } ], "ui": { "kind": "button", "onClick": { "target": "A", "component": "MyCamera", "operation": ["switchcam", "deactivateal1"], "argument": null } } } ] }""", null },
        { "a misspelt field of a bound text", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotator" } ], "ui": { "kind": "label", "textFrom": { "target": "A", "component": "Rotator", "field": "sped" } } } ] }""", "sped" },
        { "a misspelt list of a bound text", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotator" } ], "ui": { "kind": "label", "textFrom": { "target": "A", "component": "Rotator", "field": "speed", "countOf": "speeds" } } } ] }""", "'speeds'" },
        { "a position beyond a float's range", Schema, """{ "objects": [ { "name": "A", "position": [1e39, 0, 0] } ] }""", "3.4e38" },
        { "a number field beyond a float's range", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "Rotator", "fields": { "speed": -1e39 } } ] } ] }""", "3.4e38" },
        { "an enum field given a fraction", Schema, """{ "objects": [ { "name": "A", "components": [ { "type": "UiManager", "fields": { "CurrentMenuState": 1.5 } } ] } ] }""", "CurrentMenuState" },
        { "a rect of three numbers", Schema, """{ "objects": [ { "name": "A", "ui": { "kind": "panel", "rect": [0, 0, 1] } } ] }""", "rect" },
        { "an empty shared tree name", Schema, """{ "objects": [ { "name": "A", "prefab": "" } ] }""", "prefab" },

        // What only the game can check: it needs another file, the objects' names, or two values compared.
        { "an override of a component the object does not carry", ReaderOnly, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "": { "components": { "Rotator": { "speed": 5 } } } } } ] }""", "has no component Rotator" },
        { "an override of an object the shared tree does not have", ReaderOnly, """{ "objects": [ { "name": "A", "prefab": "Crate", "overrides": { "Lidd": { "active": false } } } ] }""", "names no object" },
        { "a shared tree that does not exist", ReaderOnly, """{ "objects": [ { "name": "A", "prefab": "Crates" } ] }""", "Crates" },
        { "a field naming an object that does not exist", ReaderOnly, """{ "objects": [ { "name": "Cam", "camera": {} }, { "name": "A", "components": [ { "type": "MyCamera", "fields": { "Cam1": "Camm" } } ] } ] }""", "Camm" },
        { "two siblings of one name", ReaderOnly, """{ "objects": [ { "name": "A" }, { "name": "A" } ] }""", "'A'" },
        { "a mirror of an object that comes later", ReaderOnly, """{ "objects": [ { "name": "R", "mirrorOf": "L" }, { "name": "L" } ] }""", "mirrorOf" },
        { "fog that ends before it starts", ReaderOnly, """{ "environment": { "fog": { "start": 100, "end": 50 } }, "objects": [] }""", "must end beyond" },
        { "an operation of a base type that nothing above carries", ReaderOnly, """{ "objects": [ { "name": "A", "ui": { "kind": "button", "onClick": { "component": "Customizer", "operation": "Nope" } } } ] }""", "nothing above it carries" },
    };

    /// <summary>
    /// Gets two independent verdicts on the same text, the reader's in refused and the schema's in
    /// schemaProblem, with null meaning accepted in both. A row without an expected problem needs
    /// both to be null. A row with one needs a reader message that contains the given word, and a
    /// schema verdict that fits the row's mark. A new rule in the reader therefore needs a row
    /// here, and a matching rule in the schema if it can be expressed there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_schema_and_the_reader_agree(string situation, bool schemaChecks, string scene, string? problem)
    {
        // The folder has to stay until Prepare has read it; the using declaration removes it at
        // the end of the test, also when an assertion fails.
        using var folder = new SceneFolder(scene);
        string? refused = null;
        try
        {
            // Only a SceneLoadException counts as a refusal. Any other exception goes through and
            // fails the case, so a crash in the reader cannot pass for a proper message.
            folder.Content.Prepare("Case");
        }
        catch (SceneLoadException e)
        {
            refused = e.Message;
        }

        // The schema sees only the scene's own text, not the folder around it. This is why a
        // missing prefab such as "Crates" can be refused by the reader alone.
        var schemaProblem = Scene.Value.Check(SchemaCheck.Parse(scene));
        if (problem is null)
        {
            Assert.True(refused is null, $"{situation}: the reader refuses it: {refused}");
            Assert.True(schemaProblem is null, $"{situation}: the schema refuses it: {schemaProblem}");
        }
        else
        {
            Assert.True(refused is not null, $"{situation}: the reader takes it");
            // Asks for a part of the message, with case respected, so that the scene is refused
            // for the expected reason and not for some other mistake in it. The row with a field
            // of view of 200, for example, must get a message that contains "fov".
            Assert.Contains(problem, refused, StringComparison.Ordinal);
            // Applies only to rows marked Schema: there the schema must refuse too. For the row
            // with an ambient light of 1.5 the mark is true, so a null schemaProblem would fail
            // here, with the reader's message shown beside it.
            Assert.True(!schemaChecks || schemaProblem is not null, $"{situation}: the schema takes it; the reader says {refused}");
            // The opposite direction, for rows marked ReaderOnly. Fog from 100 to 50 is refused by
            // the reader with "must end beyond", while schemaProblem must be null. Once the schema
            // learns such a rule this fails until the row is marked again, which keeps the marks
            // true.
            Assert.True(schemaChecks || schemaProblem is null, $"{situation}: marked as one a schema cannot check, but the schema refuses it too ({schemaProblem}): mark it Schema");
        }
    }

    /// <summary>A content folder of one scene, "Case".</summary>
    private sealed class SceneFolder : IDisposable
    {
        /// <summary>
        /// A fresh folder with a unique name for each case, so cases cannot see each other's files.
        /// </summary>
        private readonly string _path = Directory.CreateTempSubdirectory("cartuner-schema-").FullName;

        public SceneFolder(string scene)
        {
            Directory.CreateDirectory(Path.Combine(_path, "scenes"));
            // Lists the one scene by the name that the test passes to Prepare; this name, the file
            // name below and that argument have to stay the same.
            File.WriteAllText(Path.Combine(_path, "build.json"), """{ "scenes": ["Case"] }""");
            File.WriteAllText(Path.Combine(_path, "scenes", "Case.scene.json"), scene);
            Directory.CreateDirectory(Path.Combine(_path, "prefabs"));
            // The shared tree that the rows refer to as "Crate". Its root has a shape but no
            // components, and its child "Lid" carries a Rotator. The rows rely on exactly this:
            // overriding the Rotator on "Lid" is accepted, overriding it on the root (the empty
            // path) is refused because the root has none, and "Lidd" names no object. A change to
            // this tree can change the outcome of those rows.
            File.WriteAllText(Path.Combine(_path, "prefabs", "Crate.prefab.json"), """
                { "$schema": "../schema/shared-tree.schema.json", "name": "Crate", "shape": { "kind": "box" },
                  "children": [ { "name": "Lid", "shape": { "kind": "box" }, "components": [ { "type": "Rotator" } ] } ] }
                """);
            // Opened last, when the build list, the scene and the prefab are already on disk.
            Content = ContentFolder.Open(_path);
        }

        public ContentFolder Content { get; }

        public void Dispose() => Directory.Delete(_path, recursive: true);
    }
}
