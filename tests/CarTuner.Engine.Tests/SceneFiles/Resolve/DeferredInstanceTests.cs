using System.Text;
using System.Text.Json;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// A hidden instance of a scene waits for its shared tree to be read until it is first needed —
/// shown, reached by a path or a binding of the scene, walked into by a script or the dump — and
/// the game runs as if the tree had been read with the scene. A tree found bad then leaves the
/// instance hidden with its message; one reached by the scene's paths is checked at load.
/// </summary>
public sealed class DeferredInstanceTests : IDisposable
{
    private readonly ContentFixture _content = new("Garage", "Broken", "Aimed");

    public DeferredInstanceTests()
    {
        // Hidden by its own root; Later hidden by its instance and reached by a path; Spare never needed.
        _content.SharedTree("rooms/Hidden", """
            { "name": "Hidden", "active": false, "children": [
              { "name": "B", "components": [ { "type": "Tracer", "fields": { "Label": "b" } } ],
                "children": [ { "name": "C", "prefab": "rooms/C" } ] },
              { "name": "D", "active": false, "components": [ { "type": "Tracer", "fields": { "Label": "d" } } ] } ] }
            """);
        _content.SharedTree("rooms/C", """{ "name": "C", "components": [ { "type": "Tracer", "fields": { "Label": "c" } } ] }""");
        _content.SharedTree("rooms/Later", """
            { "name": "Later", "components": [ { "type": "Tracer", "fields": { "Label": "later" } } ],
              "children": [ { "name": "Deep", "children": [ { "name": "Deeper", "components": [ { "type": "Tracer", "fields": { "Label": "deeper" } } ] } ] } ] }
            """);
        _content.SharedTree("rooms/Broken", "{\n  \"name\": \"Broken\",\n  \"children\": [ { \"name\": \"X\", \"postion\": [0, 0, 0] } ]\n}");
        _content.Scene("Garage", """
            { "objects": [
              { "name": "Root",
                "components": [ { "type": "Tracer", "fields": { "Label": "root", "ShowAtStart": "Root/Hidden", "HideAtStart": "Root/Shown" } } ],
                "children": [
                  { "name": "Shown", "components": [ { "type": "Tracer", "fields": { "Label": "shown" } } ],
                    "children": [ { "name": "Inner", "components": [ { "type": "Tracer", "fields": { "Label": "inner" } } ] } ] },
                  { "name": "Hidden", "prefab": "rooms/Hidden" },
                  { "name": "E", "components": [ { "type": "Tracer", "fields": { "Label": "e", "ShowInFrame": "Root/Later" } } ] },
                  { "name": "Later", "prefab": "rooms/Later", "active": false }
                ] },
              { "name": "Attic", "active": false, "children": [
                { "name": "Hat", "components": [ { "type": "Dashboard", "fields": { "Target": "Root/Later/Deep" } } ] } ] }
            ] }
            """);
    }

    public void Dispose() => _content.Dispose();

    private static string Dump(GameEngine engine) => Encoding.UTF8.GetString(StateDump.Write(engine, null));

    private static string[] Read(ContentFolder folder) => [.. folder.SharedTrees.Trees().Select(t => t.Name).Order(StringComparer.Ordinal)];

    [Fact]
    public void Hidden_instances_are_read_when_first_needed_and_play_as_the_trees_written_out_would()
    {
        var runs = new List<(List<string> Journal, string Dump)>();
        foreach (var atOnce in new[] { true, false })
        {
            var folder = _content.Open();
            var prepared = folder.Prepare("Garage");

            // At load: the tree a path reaches into; of the other only the root.
            Assert.Equal(["rooms/Later"], Read(folder));
            Assert.Equal(
                ["rooms/Hidden", "rooms/Later"],
                folder.SharedTreeFilesRead().Select(f => Path.GetRelativePath(Path.Combine(_content.Directory, "prefabs"), f)[..^".prefab.json".Length].Replace('\\', '/')).Order(StringComparer.Ordinal));

            Tracer.NewJournal();
            using var engine = new GameEngine(new EngineOptions { SceneSource = folder, MakeHiddenObjectsAtOnce = atOnce });
            engine.OpenScene(prepared);
            engine.RunFrames(3);
            if (!atOnce)
            {
                // Shown by root's start hook: read then, with the tree it holds.
                Assert.Equal(["rooms/C", "rooms/Hidden", "rooms/Later"], Read(folder));
                Assert.Empty(engine.Faults.Entries);
            }

            runs.Add((Tracer.Journal, Dump(engine)));
        }

        Assert.Equal(runs[0].Journal, runs[1].Journal);
        Assert.Equal(runs[0].Dump, runs[1].Dump);
        // The garage of WaitingObjectTests, its hidden parts written out: the same hooks.
        Assert.Equal(WaitingObjectTests.GarageJournal, runs[1].Journal);
    }

    [Fact]
    public void A_bad_hidden_tree_loads_with_the_scene_and_when_needed_stays_hidden_with_both_files_named()
    {
        _content.Scene("Broken", """
            { "objects": [
              { "name": "Root", "children": [
                { "name": "Spare", "prefab": "rooms/Broken", "active": false },
                { "name": "Other", "components": [ { "type": "Ticker" } ] } ] }
            ] }
            """);
        var folder = _content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var scene = engine.OpenScene(folder.Prepare("Broken"));
        engine.RunFrames(2);
        Assert.Empty(engine.Faults.Entries);

        var spare = scene.Find("Root/Spare")!;
        spare.Activate();
        engine.RunFrame();
        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal(("Root/Spare", "prefab", "read"), (fault.ObjectPath, fault.Component, fault.Operation));
        Assert.True(fault.Message.StartsWith($"{_content.ScenePath("Broken")}:3:34: the prefab \"rooms/Broken\": {_content.SharedTreePath("rooms/Broken")}:3:32: ", StringComparison.Ordinal), fault.Message);
        Assert.Contains("\"postion\"", fault.Message, StringComparison.Ordinal);
        Assert.Equal(fault.Message, engine.Notice?.Text);
        Assert.False(spare.IsActive);
        Assert.Empty(spare.Children);

        // The scene runs on; the dump lists the instance as it stands, and the fault once.
        engine.RunFrames(2);
        Assert.Equal(5, scene.Find("Root/Other")!.FindComponent<Ticker>()!.Frames);
        using var dump = JsonDocument.Parse(Dump(engine));
        var objects = dump.RootElement.GetProperty("objects");
        Assert.False(objects.GetProperty("Root/Spare").GetProperty("active").GetBoolean());
        Assert.False(objects.TryGetProperty("Root/Spare/X", out _));
        Assert.Single(engine.Faults.Entries);
    }

    public static TheoryData<string, bool> Roots() => new()
    {
        // Comments, brackets and quotes inside strings, a key after the children: skimmed, waits.
        { "{ // a root\n \"name\": \"A}]\\\"{\", /* \"shape\" */ \"children\": [ { \"name\": \"B\", \"ui\": { \"kind\": \"label\", \"text\": \"} ] [ { /*\" } } ],\n \"position\": [1.5, -2, 1e1], \"rotation\": [0, 90, 0], \"active\": false, }", true },
        // A part of its own, an override of itself, a syntax error past the root's keys, an unknown key: read with the scene.
        { """{ "name": "A", "active": false, "shape": { "kind": "box" } }""", false },
        { """{ "name": "A", "active": false, "prefab": "rooms/C", "overrides": { "": { "active": false } } }""", false },
        { """{ "name": "A", "active": false, "children": [ { "name": "B" } ] """, false },
        { """{ "name": "A", "active": false, "colour": 1 }""", false },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void A_hidden_instance_waits_only_where_its_root_is_skimmed_as_the_whole_read_reads_it(string root, bool waits)
    {
        _content.SharedTree("rooms/Odd", root);
        _content.Scene("Aimed", """{ "objects": [ { "name": "Odd", "prefab": "rooms/Odd" } ] }""");
        var folder = _content.Open();

        IPreparedScene prepared;
        try
        {
            prepared = folder.Prepare("Aimed");
        }
        catch (SceneLoadException) when (!waits)
        {
            // Read with the scene, the whole read reports what is wrong.
            return;
        }

        Assert.Equal(waits, !Read(folder).Contains("rooms/Odd"));
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var odd = engine.OpenScene(prepared).Find("Odd")!;
        var (position, rotation) = (odd.LocalPosition, odd.LocalRotation);
        odd.Activate();
        Assert.Empty(engine.Faults.Entries);
        Assert.Contains("rooms/Odd", Read(folder));
        var whole = folder.SharedTrees.Trees().Single(t => t.Name == "rooms/Odd").Objects[0];
        Assert.Equal((whole.Position, whole.Rotation), (position, rotation));
        Assert.Equal(whole.Children.Select(c => c.Name), odd.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData("""{ "name": "Aim", "components": [ { "type": "Dashboard", "fields": { "Target": "Spare/X" } } ] }""")]
    [InlineData("""{ "name": "Press", "ui": { "kind": "button", "onClick": { "target": "Spare", "component": "Radio", "operation": "Next" } } }""")]
    public void A_hidden_tree_that_the_scene_reaches_into_is_checked_at_load(string reaching)
    {
        _content.Scene("Aimed", $$"""
            { "objects": [
              { "name": "Spare", "prefab": "rooms/Broken", "active": false },
              {{reaching}}
            ] }
            """);

        var error = Assert.Throws<SceneLoadException>(() => _content.Open().Prepare("Aimed"));

        Assert.StartsWith($"{_content.ScenePath("Aimed")}:2:", error.Message, StringComparison.Ordinal);
        Assert.Contains($"the prefab \"rooms/Broken\": {_content.SharedTreePath("rooms/Broken")}:3:32: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hidden_instance_of_a_missing_tree_is_refused_at_load()
    {
        _content.Scene("Broken", """{ "objects": [ { "name": "Gone", "prefab": "rooms/Nowhere", "active": false } ] }""");

        var error = Assert.Throws<SceneLoadException>(() => _content.Open().Prepare("Broken"));

        Assert.Equal($"{_content.ScenePath("Broken")}:1:44: the prefab \"rooms/Nowhere\": {_content.SharedTreePath("rooms/Nowhere")}: the file is missing", error.Message);
    }
}
