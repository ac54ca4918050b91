using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// A scene grows through its shared trees only up to the limits: the objects it holds, how deep
/// shared trees stand inside one another, how deep objects stand. Past one, the file is refused
/// before its objects are made, naming the files and the chain of instances; a long chain is read
/// without the call stack (a chain of thousands neither overflows it nor takes long).
/// </summary>
public sealed class SceneLimitTests : IDisposable
{
    private readonly ContentFixture _content = new("Scene");

    public void Dispose() => _content.Dispose();

    /// <summary>Trees t1..tN: t1 one box, each next one <paramref name="copies"/> instances of the one before.</summary>
    private void Nested(int levels, int copies)
    {
        _content.SharedTree("t1", """{ "name": "Leaf", "shape": { "kind": "box" } }""");
        for (var k = 2; k <= levels; k++)
        {
            var children = string.Join(", ", Enumerable.Range(0, copies).Select(i => $$"""{ "name": "C{{i}}", "prefab": "t{{k - 1}}" }"""));
            _content.SharedTree($"t{k}", $$"""{ "name": "T{{k}}", "children": [ {{children}} ] }""");
        }
    }

    /// <summary>Trees c0..c(N−1), each instancing the next below a child of its own: two objects, two levels each.</summary>
    private void Chain(int length)
    {
        for (var k = 0; k < length - 1; k++)
        {
            _content.SharedTree($"c{k}", $$"""{ "name": "C{{k}}", "children": [ { "name": "Hold", "children": [ { "name": "Next", "prefab": "c{{k + 1}}" } ] } ] }""");
        }

        _content.SharedTree($"c{length - 1}", """{ "name": "End" }""");
    }

    private void Scene(string instance) => _content.Scene("Scene", $$"""
        {
          "objects": [
            { "name": "Camera", "camera": {} },
            {{instance}}
          ]
        }
        """);

    private SceneLoadException Refused(SceneLimits limits) =>
        Assert.Throws<SceneLoadException>(() => ContentFolder.Open(_content.Directory, limits).Prepare("Scene"));

    // The message in full where a part of it is missing.
    private static void Has(string expected, string message) => Assert.True(message.Contains(expected, StringComparison.Ordinal), message);

    [Fact]
    public void Instances_multiplying_past_the_object_limit_are_refused_naming_the_files_and_the_chain()
    {
        // t1 1 object, t2 4, t3 13, t4 40, t5 121: t5's third instance of t4 passes 100.
        Nested(levels: 6, copies: 3);
        Scene("""{ "name": "Top", "prefab": "t6" }""");

        var error = Refused(SceneLimits.Default with { Objects = 100 });

        Assert.StartsWith($"{_content.ScenePath("Scene")}:4:", error.Message, StringComparison.Ordinal);
        Has($"the prefab \"t6\": {_content.SharedTreePath("t6")}:1:", error.Message);
        Has(
            $"{_content.SharedTreePath("t5")}:1:125: the instance 'T5/C2' of the prefab \"t4\" (40 objects) takes this prefab to 121 objects, "
            + "more than the 100 a scene may hold; the instances multiply through t6 > t5 > t4",
            error.Message);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("dump")]
    [InlineData("find")]
    public void A_hidden_instance_past_the_limit_is_refused_when_first_needed_and_stays_hidden_while_the_scene_runs_on(string need)
    {
        Nested(levels: 6, copies: 3);
        Scene("""{ "name": "Top", "prefab": "t6", "active": false }, { "name": "Other" }""");
        var folder = ContentFolder.Open(_content.Directory, SceneLimits.Default with { Objects = 100 });
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var scene = engine.OpenScene(folder.Prepare("Scene"));
        engine.RunFrame();
        var top = scene.Find("Top")!;

        switch (need)
        {
            case "show":
                top.Activate();
                break;
            case "dump":
                _ = StateDump.Write(engine, null);
                break;
            default:
                Assert.Null(scene.Find("Top/C0"));
                break;
        }

        engine.RunFrame();
        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal("Top", fault.ObjectPath);
        Assert.StartsWith($"{_content.ScenePath("Scene")}:4:32: the prefab \"t6\": {_content.SharedTreePath("t6")}:1:", fault.Message, StringComparison.Ordinal);
        Has("the instance 'T5/C2' of the prefab \"t4\" (40 objects) takes this prefab to 121 objects, more than the 100 a scene may hold", fault.Message);
        Assert.Equal(fault.Message, engine.Notice?.Text);
        Assert.False(top.IsVisible);
        Assert.Empty(top.Children);
        Assert.NotNull(scene.Find("Other"));
    }

    [Fact]
    public void A_scene_of_exactly_the_limit_is_read_and_one_more_object_is_refused()
    {
        Nested(levels: 3, copies: 3);

        // The camera and t3's 13 objects (its root is the instance): 14.
        Scene("""{ "name": "Top", "prefab": "t3" }""");
        var prepared = (PreparedScene)ContentFolder.Open(_content.Directory, SceneLimits.Default with { Objects = 14 }).Prepare("Scene");
        Assert.Equal(14, prepared.Objects.Count);

        Scene("""{ "name": "Top", "prefab": "t3" }, { "name": "One more" }""");
        var error = Refused(SceneLimits.Default with { Objects = 14 });
        Has(":4:40: 'One more' is object 15 of this scene, more than the 14 a scene may hold", error.Message);
    }

    [Theory]
    [InlineData(8, 8, true)]
    [InlineData(9, 8, false)]
    [InlineData(5_000, 256, false)]
    public void Shared_trees_inside_one_another_are_read_to_the_stated_depth_and_a_deeper_chain_is_refused_naming_it(int length, int depth, bool read)
    {
        Chain(length);
        Scene("""{ "name": "Top", "prefab": "c0" }""");
        var limits = SceneLimits.Default with { SharedTreeDepth = depth };

        if (read)
        {
            var prepared = (PreparedScene)ContentFolder.Open(_content.Directory, limits).Prepare("Scene");
            Assert.Equal(2 * length, prepared.Objects.Count);
            return;
        }

        // Refused where the chain passes the depth, innermost, with the files that lead there.
        var error = Refused(limits);
        Assert.StartsWith($"{_content.ScenePath("Scene")}:4:", error.Message, StringComparison.Ordinal);
        Has($"{_content.SharedTreePath($"c{depth - 1}")}:1:", error.Message);
        Has($"the prefab \"c{depth}\": prefabs inside prefabs deeper than {depth}: c0 > c1 > c2 > c3 > ", error.Message);
        Assert.EndsWith($" > c{depth - 3} > c{depth - 2} > c{depth - 1} > c{depth}", error.Message, StringComparison.Ordinal);

        // Nothing past it was read.
        Assert.DoesNotContain($"\"c{depth + 1}\"", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain($"> c{depth + 1}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cycle_through_a_long_chain_is_named_from_where_it_closes()
    {
        Chain(40);
        _content.SharedTree("c39", """{ "name": "End", "children": [ { "name": "Back", "prefab": "c30" } ] }""");
        Scene("""{ "name": "Top", "prefab": "c0" }""");

        var error = Refused(SceneLimits.Default);

        Assert.EndsWith("the prefab \"c30\": the prefabs form a cycle: c30 > c31 > c32 > c33 > … (3 more) … > c37 > c38 > c39 > c30", error.Message, StringComparison.Ordinal);
        Has("… (31 more prefabs) …", error.Message);
    }

    [Fact]
    public void Objects_deeper_than_the_limit_are_refused_whether_written_or_through_instances()
    {
        // Each tree of the chain puts its next one two levels down: c0's last object stands at level 2 × 4.
        Chain(5);
        Scene("""{ "name": "Top", "prefab": "c0" }""");
        var limits = SceneLimits.Default with { ObjectDepth = 8 };
        Assert.Equal(10, ((PreparedScene)ContentFolder.Open(_content.Directory, limits).Prepare("Scene")).Objects.Count);

        // Too deep in a shared tree itself, or through where the scene puts it.
        var error = Refused(limits with { ObjectDepth = 7 });
        Has("c0.prefab.json:1:63: the instance 'C0/Hold/Next' of the prefab \"c1\" takes objects 8 levels below the root, deeper than the 7 a scene allows; the instances multiply through c0 > c1", error.Message);
        Scene("""{ "name": "Holder", "children": [ { "name": "Top", "prefab": "c0" } ] }""");
        error = Refused(limits);
        Has(":4:39: the instance 'Holder/Top' of the prefab \"c0\" takes objects 9 levels below the root, deeper than the 8 a scene allows", error.Message);

        var written = Enumerable.Range(0, 4).Aggregate("""{ "name": "L4" }""", (inner, level) => $$"""{ "name": "L{{3 - level}}", "children": [ {{inner}} ] }""");
        Scene(written);
        error = Refused(limits with { ObjectDepth = 3 });
        Has("'L0/L1/L2/L3/L4' stands 4 levels below the root, deeper than the 3 a scene allows", error.Message);
    }

    [Fact]
    public void A_scene_over_the_limit_leaves_the_open_scene_and_a_good_one_opens_after()
    {
        Nested(levels: 4, copies: 4);
        _content.Write("build.json", """{ "scenes": ["Scene", "Good"] }""");
        _content.Scene("Good", """{ "objects": [ { "name": "Stay" } ] }""");
        Scene("""{ "name": "Top", "prefab": "t4" }""");
        var folder = ContentFolder.Open(_content.Directory, SceneLimits.Default with { Objects = 50 });
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        engine.OpenScene(folder.Prepare("Good"));

        Assert.Throws<SceneLoadException>(() => engine.RequestLoad("Scene"));
        engine.RunFrame();

        Assert.Equal("Good", Assert.Single(engine.OpenScenes).Name);
    }
}
