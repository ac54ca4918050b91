using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// Shared tree files read on workers ahead of the reader: a scene's shown instances have their
/// trees parsed, hidden ones only their roots skimmed, and what a tree parsed ahead instances is
/// parsed after it; what is read ahead says the same as the file read in place, errors included.
/// </summary>
public sealed class ReadAheadTests : IDisposable
{
    private readonly ContentFixture _content = new("Scene");

    public ReadAheadTests()
    {
        foreach (var name in new[] { "plain", "own", "overridden", "parent", "below", "told" })
        {
            _content.SharedTree($"t/{name}", $$"""{ "name": "{{name}}" }""");
        }

        _content.SharedTree("t/hides", """{ "name": "hides", "active": false }""");
        _content.SharedTree("t/outer", """{ "name": "outer", "children": [ { "name": "In", "prefab": "t/inner" } ] }""");
        _content.SharedTree("t/inner", """{ "name": "inner" }""");
        _content.SharedTree("t/broken", "{ \"name\": \"broken\",\n  \"children\": [ }");
        _content.SharedTree("t/odd", "{ \"name\": \"odd\",\n  \"postion\": [0, 0, 0] }");
    }

    public void Dispose() => _content.Dispose();

    private SharedTreeLibrary Library() => _content.Open().SharedTrees;

    private static ReadAhead ForScene(SharedTreeLibrary library, string objects)
    {
        var tree = JsonTree.Parse(objects);
        return ReadAhead.ForScene(library, tree.Root);
    }

    [Theory]
    // An instance shown as far as the scene tells: its tree's root first, then its file unless the root hides it.
    [InlineData("""{ "name": "A", "prefab": "t/plain" }""", "t/plain", true, true)]
    [InlineData("""{ "name": "A", "prefab": "t/hides" }""", "t/hides", true, false)]
    // Hidden by itself or by an object above it: only the root.
    [InlineData("""{ "name": "A", "prefab": "t/own", "active": false }""", "t/own", true, false)]
    [InlineData("""{ "name": "P", "active": false, "children": [ { "name": "A", "prefab": "t/below" } ] }""", "t/below", true, false)]
    // Read whole however it stands: overrides, children of its own, or "active": true.
    [InlineData("""{ "name": "A", "prefab": "t/overridden", "active": false, "overrides": { "": { "position": [1, 0, 0] } } }""", "t/overridden", false, true)]
    [InlineData("""{ "name": "A", "prefab": "t/parent", "active": false, "children": [ { "name": "C" } ] }""", "t/parent", false, true)]
    [InlineData("""{ "name": "A", "prefab": "t/told", "active": true }""", "t/told", false, true)]
    public void A_scene_reads_ahead_what_its_instances_will_ask_for(string obj, string tree, bool skimmed, bool parsed)
    {
        using var ahead = ForScene(Library(), $"[{obj}]");
        var root = ahead.TakeSkimmed(tree);
        var file = ahead.TakeParsed(tree);
        Assert.Equal(skimmed, root is not null);
        Assert.Equal(parsed, file is not null);
        Assert.Equal(tree, file?.Name ?? tree);
        file?.File.Dispose();

        // Taken once: a second ask is the reader's own.
        Assert.Null(ahead.TakeSkimmed(tree));
        Assert.Null(ahead.TakeParsed(tree));
    }

    [Fact]
    public void A_tree_parsed_ahead_starts_the_trees_it_instances_and_a_tree_read_is_not_read_again()
    {
        var library = Library();
        using (var ahead = ForScene(library, """[ { "name": "A", "prefab": "t/outer", "active": true } ]"""))
        {
            var outer = ahead.TakeParsed("t/outer")!;
            Assert.Equal(["t/inner"], outer.Needs.Select(n => n.Name));
            var inner = ahead.TakeParsed("t/inner");
            Assert.NotNull(inner);

            // A tree that instances none is read on the worker too; one that does waits for the reader.
            Assert.Null(outer.ReadAhead);
            Assert.Equal(["inner"], inner.ReadAhead!.Objects.Select(o => o.Name));
            outer.File.Dispose();
            inner.File.Dispose();
        }

        _ = library.Get("t/inner", []);
        using var again = ForScene(library, """[ { "name": "A", "prefab": "t/inner", "active": true } ]""");
        Assert.Null(again.TakeParsed("t/inner"));
    }

    [Fact]
    public void What_is_read_ahead_fails_as_the_file_read_in_place_and_a_closed_read_starts_nothing()
    {
        var library = Library();
        var ahead = ForScene(library, """[ { "name": "A", "prefab": "t/broken", "active": true }, { "name": "B", "prefab": "t/gone", "active": true } ]""");
        foreach (var name in new[] { "t/broken", "t/gone" })
        {
            var inPlace = Assert.Throws<SceneLoadException>(() => ContentFile.Open(library.FileOf(name)));
            var readAhead = Assert.Throws<SceneLoadException>(() => ahead.TakeParsed(name));
            Assert.Equal(inPlace.Message, readAhead.Message);
        }

        ahead.Dispose();
        ahead.Parse([("t/plain", default)]);
        Assert.Null(ahead.TakeParsed("t/plain"));
    }

    [Fact]
    public void A_tree_with_a_problem_is_left_to_the_reader_which_names_where_it_was_asked_for()
    {
        using (var ahead = ForScene(Library(), """[ { "name": "A", "prefab": "t/odd", "active": true } ]"""))
        {
            var odd = ahead.TakeParsed("t/odd")!;
            Assert.Null(odd.ReadAhead);
            odd.File.Dispose();
        }

        _content.Scene("Scene", """{ "objects": [ { "name": "Odd", "prefab": "t/odd" } ] }""");
        var error = Assert.Throws<SceneLoadException>(() => _content.Open().Prepare("Scene"));
        Assert.StartsWith(_content.ScenePath("Scene") + ":1:", error.Message, StringComparison.Ordinal);
        Assert.Contains(_content.SharedTreePath("t/odd") + ":2:", error.Message, StringComparison.Ordinal);
        Assert.Contains("unknown property \"postion\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_reads_as_it_would_in_place_with_the_same_message_for_a_bad_tree()
    {
        _content.Scene("Scene", """
            { "objects": [
              { "name": "Fine", "prefab": "t/outer" },
              { "name": "Bad", "prefab": "t/broken" }
            ] }
            """);
        var folder = _content.Open();
        var error = Assert.Throws<SceneLoadException>(() => folder.Prepare("Scene"));
        var inPlace = Assert.Throws<SceneLoadException>(() => ContentFile.Open(folder.SharedTrees.FileOf("t/broken")));
        Assert.Contains(inPlace.Message, error.Message, StringComparison.Ordinal);
        Assert.StartsWith(_content.ScenePath("Scene") + ":3:", error.Message, StringComparison.Ordinal);

        // The good tree was read whole, in the reader's order, before the bad one was met.
        Assert.Equal(["t/inner", "t/outer"], folder.SharedTrees.Trees().Select(t => t.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_start_up_warm_up_scene_reads_without_a_fault()
    {
        // The warm-up swallows its faults; a scene of its own that stopped reading would only cost start-up time.
        PipelineWarmUp.Run();
    }
}
