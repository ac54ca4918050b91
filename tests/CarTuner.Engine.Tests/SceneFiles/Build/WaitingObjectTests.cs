using System.Text;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>Writes its hooks into the journal of the thread that runs them, and shows or hides objects from them.</summary>
public sealed class Tracer : GameComponent
{
    [ThreadStatic]
    private static List<string>? _journal;

    public string Label = "";

    /// <summary>Activated when the component starts.</summary>
    public ISceneObject? ShowAtStart;

    /// <summary>Activated at the component's first frame step.</summary>
    public ISceneObject? ShowInFrame;

    /// <summary>Deactivated when the component starts.</summary>
    public ISceneObject? HideAtStart;

    internal static List<string> Journal => _journal ??= [];

    internal static void NewJournal() => _journal = [];

    private int _frames;

    protected override void OnCreated() => Journal.Add($"{Label}.created");

    protected override void OnStarted()
    {
        Journal.Add($"{Label}.start");
        HideAtStart?.Deactivate();
        ShowAtStart?.Activate();
    }

    protected override void OnFrame()
    {
        Journal.Add($"{Label}.frame{_frames}");
        if (_frames++ == 0)
        {
            ShowInFrame?.Activate();
        }
    }
}

/// <summary>
/// The objects below an inactive object wait in the scene file until first asked for; the game
/// runs exactly as if every object had been made with the scene.
/// </summary>
public sealed class WaitingObjectTests
{
    // Hooks show and hide parts of the tree in the start and frame phases; a field, a button and a
    // bound text name objects deep in hidden parts.
    private const string Garage = """
        { "objects": [
          { "name": "Root",
            "components": [ { "type": "Tracer", "fields": { "Label": "root", "ShowAtStart": "Root/Hidden", "HideAtStart": "Root/Shown" } } ],
            "children": [
              { "name": "Shown", "components": [ { "type": "Tracer", "fields": { "Label": "shown" } } ],
                "children": [ { "name": "Inner", "components": [ { "type": "Tracer", "fields": { "Label": "inner" } } ] } ] },
              { "name": "Hidden", "active": false, "children": [
                { "name": "B", "components": [ { "type": "Tracer", "fields": { "Label": "b" } } ],
                  "children": [ { "name": "C", "components": [ { "type": "Tracer", "fields": { "Label": "c" } } ] } ] },
                { "name": "D", "active": false, "components": [ { "type": "Tracer", "fields": { "Label": "d" } } ] } ] },
              { "name": "E", "components": [ { "type": "Tracer", "fields": { "Label": "e", "ShowInFrame": "Root/Later" } } ] },
              { "name": "Later", "active": false, "components": [ { "type": "Tracer", "fields": { "Label": "later" } } ],
                "children": [ { "name": "Deep", "children": [ { "name": "Deeper", "components": [ { "type": "Tracer", "fields": { "Label": "deeper" } } ] } ] } ] },
              { "name": "Closet", "active": false, "children": [
                { "name": "Shelf", "children": [
                  { "name": "Radio", "components": [ { "type": "Radio" } ] },
                  { "name": "Box", "shape": { "kind": "box", "size": [1, 1, 1], "color": "#808080" } } ] },
                { "name": "Door" } ] }
            ] },
          { "name": "Panel", "children": [
            { "name": "Tune", "ui": { "kind": "button", "text": "Tune", "onClick": { "target": "Root/Closet/Shelf/Radio", "component": "Radio", "operation": "Tune", "argument": 3 } } },
            { "name": "Calls", "ui": { "kind": "label", "textFrom": { "target": "Root/Closet/Shelf/Radio", "component": "Radio", "field": "Calls" } } } ] },
          { "name": "Attic", "active": false, "children": [
            { "name": "Trunk", "children": [ { "name": "Hat", "components": [ { "type": "Dashboard", "fields": { "Target": "Root/Later/Deep" } } ] } ] } ] }
        ] }
        """;

    /// <summary>The hooks of three frames of the garage, however its hidden parts are made or read.</summary>
    internal static readonly string[] GarageJournal =
    [
        "root.created", "shown.created", "inner.created", "e.created",
        "root.start", "b.created", "c.created", "b.start", "c.start", "e.start",
        "root.frame0", "b.frame0", "c.frame0", "e.frame0", "later.created", "deeper.created",
        "later.start", "deeper.start", "root.frame1", "b.frame1", "c.frame1", "e.frame1", "later.frame0", "deeper.frame0",
        "root.frame2", "b.frame2", "c.frame2", "e.frame2", "later.frame1", "deeper.frame1",
    ];

    private static (GameEngine Engine, Scene Scene) Open(ContentFolder folder, string name, bool atOnce)
    {
        var engine = new GameEngine(new EngineOptions { SceneSource = folder, MakeHiddenObjectsAtOnce = atOnce });
        return (engine, engine.OpenScene(folder.Prepare(name)));
    }

    private static string Dump(GameEngine engine) => Encoding.UTF8.GetString(StateDump.Write(engine, null));

    [Fact]
    public void Hooks_run_in_the_same_order_and_the_dump_is_the_same_as_with_every_object_made_at_once()
    {
        using var content = new ContentFixture("Garage");
        content.Scene("Garage", Garage);
        var folder = content.Open();

        var runs = new List<(List<string> Journal, string Dump)>();
        foreach (var atOnce in new[] { true, false })
        {
            Tracer.NewJournal();
            var (engine, scene) = Open(folder, "Garage", atOnce);
            using (engine)
            {
                engine.RunFrames(3);
                engine.Press(scene.Find("Panel/Tune")!.Ui!.OnClick!);
                runs.Add((Tracer.Journal, Dump(engine)));
            }
        }

        var (made, waited) = (runs[0], runs[1]);
        Assert.Equal(made.Journal, waited.Journal);
        Assert.Equal(made.Dump, waited.Dump);

        // What the phases promise: children shown by a start hook start in that same start phase,
        // in their place in the file (before e); those shown in a frame step start next frame.
        Assert.Equal(GarageJournal, waited.Journal);
        Assert.Contains("\"Calls\": \"Tune(3);\"", waited.Dump, StringComparison.Ordinal);
    }

    // Made with the scene: everything visible; below hidden objects, what a visible component's
    // field names (Hidden, Later), with its line of parents and their other children.
    private static readonly string[] MadeWithTheScene =
    [
        "Root", "Root/Shown", "Root/Shown/Inner", "Root/Hidden", "Root/E", "Root/Later", "Root/Closet",
        "Panel", "Panel/Tune", "Panel/Calls", "Attic",
    ];

    // What a binding to the closet's radio makes: the radio, its line of parents and their other children.
    private static readonly string[] Closet = ["Root/Closet/Shelf", "Root/Closet/Door", "Root/Closet/Shelf/Radio", "Root/Closet/Shelf/Box"];

    public static TheoryData<string, Func<Scene, object?>, string[]> Askings() => new()
    {
        { "nothing more", _ => null, [] },
        { "a path through a hidden part", s => s.Find("Attic/Trunk/Hat"), ["Attic/Trunk", "Attic/Trunk/Hat"] },

        // A button is bound when first pressed or read; its target's components with it.
        { "a button's binding", s => s.Find("Panel/Tune")!.Ui!.OnClick, Closet },
        { "a bound text", s => s.Find("Panel/Calls")!.Ui!.Text, Closet },

        // Hat is hidden, so its components wait; asked for, its field names Later/Deep: Later's children are made, Deep's still wait.
        { "a hidden object's components", s => s.Find("Attic/Trunk/Hat")!.Components.Count(), ["Attic/Trunk", "Attic/Trunk/Hat", "Root/Later/Deep"] },
        { "activating it", s => { s.Find("Root/Hidden")!.Activate(); return null; }, ["Root/Hidden/B", "Root/Hidden/B/C", "Root/Hidden/D"] },
        { "its children", s => s.Find("Root/Hidden")!.Children, ["Root/Hidden/B", "Root/Hidden/D"] },
        { "the dump's walk", s => s.AllObjects().Count(), [.. Closet, "Root/Hidden/B", "Root/Hidden/B/C", "Root/Hidden/D", "Root/Later/Deep", "Root/Later/Deep/Deeper", "Attic/Trunk", "Attic/Trunk/Hat"] },
    };

    [Theory]
    [MemberData(nameof(Askings))]
    public void Objects_below_a_hidden_object_are_made_when_first_asked_for(string asking, Func<Scene, object?> ask, string[] madeBy)
    {
        using var content = new ContentFixture("Garage");
        content.Scene("Garage", Garage);
        var (engine, scene) = Open(content.Open(), "Garage", atOnce: false);
        using (engine)
        {
            Assert.Equal(MadeWithTheScene.Order(StringComparer.Ordinal), scene.ObjectsMade().Select(o => o.Path).Order(StringComparer.Ordinal));
            _ = ask(scene);
            Assert.True(
                MadeWithTheScene.Concat(madeBy).Order(StringComparer.Ordinal).SequenceEqual(scene.ObjectsMade().Select(o => o.Path).Order(StringComparer.Ordinal)),
                $"{asking}: made {string.Join(", ", scene.ObjectsMade().Select(o => o.Path).Except(MadeWithTheScene))}");
        }
    }

    [Fact]
    public void A_hidden_objects_components_are_made_when_it_is_shown_or_they_are_asked_for()
    {
        using var content = new ContentFixture("Garage");
        content.Scene("Garage", Garage);
        var (engine, scene) = Open(content.Open(), "Garage", atOnce: false);
        using (engine)
        {
            var later = scene.Find("Root/Later")!;
            var closetRadio = scene.Find("Root/Closet/Shelf/Radio")!;
            Assert.True(later.ComponentsWait);
            Assert.True(closetRadio.ComponentsWait);

            // A button bound to it needs its component, though hidden.
            Assert.True(scene.Find("Panel/Tune")!.Ui!.BindingsWait);
            Assert.Same(closetRadio, scene.Find("Panel/Tune")!.Ui!.OnClick!.Target);
            Assert.False(closetRadio.ComponentsWait);

            // The dump asks for every component: the hidden ones are made, and run no hook.
            Tracer.NewJournal();
            _ = Dump(engine);
            Assert.False(later.ComponentsWait);
            Assert.Empty(Tracer.Journal);
            Assert.Equal("later", later.FindComponent<Tracer>()!.Label);

            scene.Find("Root/Hidden")!.Activate();
            Assert.Equal(["b.created", "c.created"], Tracer.Journal);
        }
    }

    [Fact]
    public void An_object_destroyed_while_its_children_wait_never_makes_them()
    {
        // The journal is the thread's: another test on this thread may have written to it.
        Tracer.NewJournal();
        using var content = new ContentFixture("Garage");
        content.Scene("Garage", Garage);
        var (engine, scene) = Open(content.Open(), "Garage", atOnce: false);
        using (engine)
        {
            var shelf = scene.Find("Root/Closet/Shelf")!;
            Assert.True(scene.Find("Root/Later")!.ChildrenWait);
            scene.Find("Root/Later")!.Destroy();
            engine.RunFrames(2);

            Assert.DoesNotContain(scene.AllObjects(), o => o.Path.StartsWith("Root/Later", StringComparison.Ordinal));
            Assert.DoesNotContain("deeper.created", Tracer.Journal);
            Assert.Same(shelf, scene.Find("Root/Closet/Shelf"));

            // Nor does an object of a closed scene that a component may still hold.
            var hat = scene.Find("Attic/Trunk/Hat")!;
            Assert.True(hat.ComponentsWait);
            engine.CloseAll();
            Assert.Empty(hat.ComponentEntries);
        }
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Level1")]
    public void A_shipped_scene_plays_the_same_and_makes_a_part_of_its_objects(string name)
    {
        var folder = ContentFolder.Open(ContentLocator.Find(null, workingDirectory: AppContext.BaseDirectory, executableDirectory: AppContext.BaseDirectory));
        var dumps = new List<string>();
        var made = new List<int>();
        foreach (var atOnce in new[] { true, false })
        {
            var (engine, scene) = Open(folder, name, atOnce);
            using (engine)
            {
                engine.RunFrames(30);
                made.Add(scene.ObjectsMade().Count());
                dumps.Add(Dump(engine));
            }
        }

        Assert.Equal(dumps[0], dumps[1]);

        // One vehicle of 42 is shown: most of the others' objects never need making.
        Assert.True(made[1] * 3 < made[0], $"{made[1]} of {made[0]} objects made");
    }
}
