/*
 * Builds one garage scene from JSON and checks what the engine made of it: transforms and parts,
 * component fields, button calls, and repeated or parallel preparation. The constructor writes the
 * file, opens the folder, prepares the scene and opens it, so every test starts from a built
 * scene. Button tests either press one bound call directly or go through the focus, which runs the
 * whole list of a button, and then read the Calls text the Radio has gathered. Exceptions thrown
 * by an operation do not reach the test; they are found in the engine's fault list.
 */
using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>A good scene file builds objects, parts and components, with fields and buttons bound by name.</summary>
public sealed class SceneBindingTests : IDisposable
{
    // Comments and trailing commas are part of the format.
    private const string Garage = """
        // A garage for the tests.
        {
          "objects": [
            {
              "name": "Car",
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "shape": { "kind": "box", "size": [2, 1, 4], "color": "#d03030" },
              "body": "dynamic",
              "children": [
                { "name": "Red" },
                { "name": "Blue", "active": false, },
              ],
            },
            { "name": "Cam", "camera": { "fov": 45, "enabled": false } },
            { "name": "Vol", "ui": { "kind": "slider", "rect": [10, 20, 200, 30], "value": 0.25 } },
            { "name": "Gate", "collider": { "size": [10, 2, 1], "trigger": true } },
            {
              "name": "Dash",
              "components": [
                {
                  "type": "Dashboard",
                  "fields": {
                    "Speed": 3, "Fuel": 0.25, "Odometer": 12.5, "Lights": true, "Label": "hi",
                    "Gear": "Reverse",
                    "Target": "Car/Red",
                    "Colors": ["Car/Red", null, "Car/Blue"],
                    "Mirrors": [null, "Car"],
                    "Trips": [1, 2, 3],
                    "Cam": "Cam", "Volume": "Vol", "Gate": "Gate",
                  },
                },
                { "type": "Dashboard", "fields": { "Gear": 1, "Colors": null } },
              ],
            },
            {
              "name": "Radio",
              "components": [ { "type": "Radio" } ],
              "children": [
                { "name": "Next", "ui": { "kind": "button", "text": "Next", "onClick": { "target": "Radio", "component": "Radio", "operation": "Next" } } },
                { "name": "Tune", "ui": { "kind": "button", "onClick": { "target": "Radio", "component": "Radio", "operation": "Tune", "argument": 7 } } },
                { "name": "Hush", "ui": { "kind": "button", "onClick": { "target": "Radio", "component": "Radio", "operation": "Say", "argument": null } } },
                { "name": "Link", "ui": { "kind": "button", "onClick": { "target": "Radio", "component": "Radio", "operation": "Say", "argument": "a b & c?" } } },
                { "name": "Gear", "ui": { "kind": "button", "onClick": { "target": "Radio", "component": "Radio", "operation": "Shift", "argument": "Drive" } } },
                { "name": "Aim", "ui": { "kind": "button", "onClick": { "target": "Radio", "component": "Radio", "operation": "Aim", "argument": "Car/Red" } } },
                { "name": "Row", "ui": { "kind": "button", "onClick": { "target": "Radio", "component": "Radio", "operation": ["Next", "Tune", "Next"] } } },
                {
                  "name": "Many", "ui": { "kind": "button", "onClick": [
                    { "target": "Radio", "component": "Radio", "operation": "Tune", "argument": 3 },
                    { "target": "Radio", "component": "Radio", "operation": "Fail" },
                    { "target": "Radio", "component": "Radio", "operation": "Say", "argument": "on" },
                  ] },
                },
              ],
            },
          ],
        }
        """;

    /// <summary>
    /// Garage is the sole entry of the build list, which gives it build index 0.
    /// </summary>
    private readonly ContentFixture _content = new("Garage");
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so presses and the Calls they
    /// leave never carry over from one case to the next. The file has to be written before Prepare
    /// reads it.
    /// </summary>
    public SceneBindingTests()
    {
        _content.Scene("Garage", Garage);
        var folder = _content.Open();
        _engine = new GameEngine(new EngineOptions { SceneSource = folder });
        _scene = _engine.OpenScene(folder.Prepare("Garage"));
    }

    public void Dispose()
    {
        // The engine goes first because it was given the folder that the fixture provides.
        _engine.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Turns a wrong path into an exception that names it, instead of a null that fails later
    /// without saying which object was missing.
    /// </summary>
    private SceneObject Find(string path) => _scene.Find(path) ?? throw new InvalidOperationException($"no {path}");

    [Fact]
    public void Objects_get_their_transform_and_parts()
    {
        var car = Find("Car");
        Assert.Equal(new Vector3(1, 2, 3), car.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), car.LocalScale);
        // The file gives degrees and the object holds a quaternion, so the angle is converted back
        // and compared to three decimals to allow for rounding.
        Assert.Equal(90, Euler.FromQuaternion(car.LocalRotation).Y, 3);
        // The colour "#d03030" is read as pairs of hex digits: d0, 30 and 30 for red, green and
        // blue.
        Assert.Equal(new Shape(ShapeKind.Box, new Vector3(2, 1, 4), new Rgba(0xd0, 0x30, 0x30)), car.Shape);
        Assert.Equal(BodyKind.Dynamic, car.Body);
        Assert.False(Find("Car/Blue").IsActive);
        Assert.True(Find("Car/Red").IsVisible);

        Assert.False(Find("Cam").Camera!.Enabled);
        Assert.Equal(45, Find("Cam").Camera!.FieldOfView);
        Assert.Equal(0.25f, Find("Vol").Slider!.Value);
        Assert.Equal(new Vector4(10, 20, 200, 30), Find("Vol").Ui!.Rect);
        Assert.True(Find("Gate").Collider!.IsTrigger);
        // Gate has a collider but names no body, and must come out static.
        Assert.Equal(BodyKind.Static, Find("Gate").Body);
    }

    /// <summary>
    /// Covers each kind of field value the scene can give: numbers, a flag, a text, an enum, paths
    /// to objects, lists, and paths that must resolve to a part of the object rather than the
    /// object itself.
    /// </summary>
    [Fact]
    public void Fields_are_bound_by_name_and_converted_to_their_types_before_creation()
    {
        // Dash carries two Dashboards. They are taken in file order: the first has nearly
        // everything filled in, the second almost nothing.
        var dashboards = Find("Dash").Components.OfType<Dashboard>().ToList();
        var d = dashboards[0];
        Assert.Equal((3, 0.25f, 12.5, true, "hi", Gear.Reverse), (d.Speed, d.Fuel, d.Odometer, d.Lights, d.Label, d.Gear));
        Assert.Same(Find("Car/Red"), d.Target);
        // A null inside a list keeps its place, so Colors has three entries with the gap in the
        // middle and Blue stays at index 2. Blue is inactive and must be found by its path all the
        // same.
        Assert.Equal([Find("Car/Red"), null, Find("Car/Blue")], d.Colors);
        Assert.Equal([null, Find("Car")], d.Mirrors);
        Assert.Equal([1, 2, 3], d.Trips);
        // "Cam", "Vol" and "Gate" are paths to objects, yet the fields hold the camera, slider and
        // collider on them: the type of the field decides what the path is resolved to.
        Assert.Same(Find("Cam").Camera, d.Cam);
        Assert.Same(Find("Vol").Slider, d.Volume);
        Assert.Same(Find("Gate").Collider, d.Gate);
        // Holds the speed as it was when the component was created. A 3 here means the fields were
        // filled in before that moment; filled in later, it would hold the initial value.
        Assert.Equal(3, d.SpeedAtCreation);

        // Fields not given keep their initial values; an enum by number; a null list is no list.
        var second = dashboards[1];
        Assert.Equal((Gear.Drive, 0.5f, "none"), (second.Gear, second.Fuel, second.Label));
        Assert.Null(second.Colors);
    }

    /// <summary>
    /// The JSON argument is converted to the type of the operation's parameter: 7 to a number,
    /// "Drive" to the enum member, "Car/Red" to the object, whose name Red is what gets logged. A
    /// null text is logged as empty brackets, and a text with spaces and signs arrives unchanged.
    /// </summary>
    [Theory]
    [InlineData("Radio/Next", "Next;")]
    [InlineData("Radio/Tune", "Tune(7);")]
    [InlineData("Radio/Hush", "Say[];")]
    [InlineData("Radio/Link", "Say[a b & c?];")]
    [InlineData("Radio/Gear", "Shift(Drive);")]
    [InlineData("Radio/Aim", "Aim(Red);")]
    public void Buttons_call_their_operation_with_the_argument_converted(string button, string call)
    {
        var click = Find(button).Ui!.OnClick!;
        Assert.Same(Find("Radio"), click.Target);

        _engine.Press(click);

        Assert.Equal(call, Find("Radio").FindComponent<Radio>()!.Calls);
        // A failed call would be recorded here instead of thrown, so the list is checked as well
        // as the log.
        Assert.Empty(_engine.Faults.Entries);
    }

    [Fact]
    public void A_button_with_a_list_runs_each_operation_in_order_as_a_call_of_its_own_with_one_click()
    {
        var many = Find("Radio/Many").Ui!;
        // MoreClicks leaves out the first operation, Tune, which is in OnClick.
        Assert.Equal(["Fail", "Say"], many.MoreClicks.Select(c => c.Operation.Name));

        // Goes through the focus rather than the engine's Press, because the list and the click
        // sound belong to pressing the button as a whole, not to one bound call.
        _engine.Focus.Select(many);
        Assert.True(_engine.Focus.Press());
        _engine.RunFrame();

        // The fault in the middle ends that call only: the next one still runs.
        Assert.Equal("Tune(3);Say[on];", Find("Radio").FindComponent<Radio>()!.Calls);
        var fault = Assert.Single(_engine.Faults.Entries);
        Assert.Equal(("Radio", "Fail"), (fault.Component, fault.Operation));
        // Three calls were made but there is one voice: the sound belongs to the press, not to
        // each operation.
        Assert.Equal(["click"], _engine.Sounds.Voices.Select(v => v.Name));
    }

    /// <summary>
    /// Covers the short form, where "operation" is itself a list under one target and component. It
    /// must unfold into the same OnClick and MoreClicks as a list of full bindings.
    /// </summary>
    [Fact]
    public void Operations_listed_for_one_target_run_in_order_as_calls_of_their_own()
    {
        var row = Find("Radio/Row").Ui!;
        // OnClick is put in front of MoreClicks to give the full order. Next appears twice and
        // must be kept twice.
        Assert.Equal(["Next", "Tune", "Next"], row.MoreClicks.Prepend(row.OnClick!).Select(c => c.Operation.Name));

        _engine.Focus.Select(row);
        Assert.True(_engine.Focus.Press());
        _engine.RunFrame();

        // Tune's parameter gets its default, as for one operation given without an argument.
        Assert.Equal("Next;Tune(0);Next;", Find("Radio").FindComponent<Radio>()!.Calls);
    }

    /// <summary>
    /// Guards against a prepared list being shared between builds, where a change made in one scene
    /// would show in another.
    /// </summary>
    [Fact]
    public void Each_build_gets_its_own_objects_and_lists()
    {
        var first = Find("Dash").FindComponent<Dashboard>()!;
        // Fetched before the second opening, because the check below is about this very object and
        // the new scene has a Car of its own.
        var car = Find("Car");
        var again = _engine.OpenScene(_content.Open().Prepare("Garage"));
        var second = again.Find("Dash")!.FindComponent<Dashboard>()!;

        Assert.NotSame(first.Colors, second.Colors);
        // The new list must point into the new scene; an entry left over from the first build
        // would be an object that is already destroyed.
        Assert.Same(again.Find("Car/Red"), second.Colors[0]);
        // Opening the scene again replaces the one that was open, and its objects are destroyed
        // with it.
        Assert.True(car.IsDestroyed);
    }

    [Fact]
    public void Scenes_are_prepared_off_the_main_thread_in_parallel()
    {
        var folder = _content.Open();
        // Eight preparations share one folder object, so state kept there without care for threads
        // could mix them up. The query is unordered, so index 5 below is simply one of the eight.
        var prepared = Enumerable.Range(0, 8).AsParallel().Select(_ => folder.Prepare("Garage")).ToList();

        // Building is done back on the test's own thread; only the preparation is spread over
        // others.
        var built = _engine.OpenScene(prepared[5]);
        Assert.Equal(0, built.BuildIndex);
        Assert.Equal(3, built.Find("Dash")!.FindComponent<Dashboard>()!.Speed);
    }
}
