/*
 * Exercises the UI toolkit through a real engine without opening a window. The constructor builds
 * one scene with a "Logic" object carrying a PressCounter, and the helpers add UI elements to that
 * scene and bind buttons to the counter. Each click or key goes to the UiLayer together with a
 * fresh snapshot of the visible elements. The bound operation does not run there and then: it
 * waits for the next RunFrame, so a test has to run a frame before it reads the counter. The last
 * tests need no scene and check the window layout and the key names directly.
 */
using System.Numerics;
using CarTuner.Desktop.Input;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using Raylib_cs;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>Counts the presses of its buttons; one operation always fails.</summary>
public sealed class PressCounter : GameComponent
{
    /// <summary>
    /// Raised by Count and CountWith but not by Fail, so a failed press leaves it unchanged.
    /// </summary>
    public int Presses;
    public string LastArgument = "";

    public void Count() => Presses++;

    public void CountWith(string text)
    {
        Presses++;
        LastArgument = text;
    }

    public void Fail() => throw new InvalidOperationException("the button's operation failed");
}

/// <summary>The UI toolkit's clicks, keys and layout on a real engine (no window needed).</summary>
public sealed class UiLayerTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly Scene _scene;
    private readonly PressCounter _counter;
    private readonly UiLayer _ui;
    private readonly SceneSnapshot _snapshot = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the counter starts at zero every time.
    /// "Logic" has to exist before the first call to Button, which looks it up by name.
    /// </summary>
    public UiLayerTests()
    {
        _scene = _engine.CreateScene("Menu");
        _counter = _scene.CreateObject("Logic").AddComponent<PressCounter>();
        _ui = new UiLayer(_engine);
    }

    public void Dispose() => _engine.Dispose();

    private SceneObject Element(string name, UiKind kind, Vector4 rect, SceneObject? parent = null, Rgba? color = null)
    {
        var obj = _scene.CreateObject(name, parent);
        var ui = obj.SetUi(kind);
        ui.Rect = rect;
        ui.Color = color;
        return obj;
    }

    /// <summary>
    /// Binds the click to the shared counter by operation name, so the name must be one that
    /// FindOperation knows on PressCounter. The last constructor argument is the argument's text,
    /// or an empty string when there is none.
    /// </summary>
    private SceneObject Button(string name, Vector4 rect, string operation = nameof(PressCounter.Count), SceneObject? parent = null, object? argument = null)
    {
        var obj = Element(name, UiKind.Button, rect, parent);
        var op = ComponentTypeInfo.Of(typeof(PressCounter)).FindOperation(operation)!;
        obj.Ui!.OnClick = new BoundOperation(_scene.Find("Logic")!, _counter, op, argument, argument?.ToString() ?? "");
        return obj;
    }

    /// <summary>
    /// Collects again on each call, so a click or key sees objects activated, deactivated or
    /// disabled since the last one.
    /// </summary>
    private IReadOnlyList<UiElement> Visible()
    {
        _snapshot.Collect(_engine);
        return _snapshot.Ui;
    }

    /// <summary>
    /// Returns the element that took the click, or null when none did.
    /// </summary>
    private UiElement? Click(float x, float y) => _ui.Click(Visible(), new Vector2(x, y));

    [Fact]
    public void A_click_on_a_button_runs_its_operation_in_the_next_frames_input_phase()
    {
        Button("Ok", new Vector4(100, 100, 200, 50), nameof(PressCounter.CountWith), argument: "a & b?");

        Assert.NotNull(Click(150, 120));
        Assert.Equal(0, _counter.Presses);

        _engine.RunFrame();
        Assert.Equal(1, _counter.Presses);
        Assert.Equal("a & b?", _counter.LastArgument);
        // A second frame without a new click must leave the count at 1, which shows that a press
        // is used up once it has run.
        _engine.RunFrame();
        Assert.Equal(1, _counter.Presses);
    }

    /// <summary>
    /// Rects are x, y, width, height, so the button at (100, 100, 200, 50) spans x 100 to 300 and y
    /// 100 to 150. Its left and top edges belong to it; x = 300 and y = 150 already lie outside.
    /// The point (290, 140) is inside the button but also inside the cover, which starts at (280,
    /// 130).
    /// </summary>
    public static TheoryData<string, float, float, bool> Clicks => new()
    {
        { "inside the button", 150, 120, true },
        { "on its top-left corner", 100, 100, true },
        { "just past its right edge", 300, 120, false },
        { "just below it", 150, 150, false },
        { "over the label lying on it", 210, 125, true },
        { "where the later panel covers it", 290, 140, false },
        { "on the disabled button", 500, 120, false },
        { "through the transparent panel onto the button", 130, 105, true },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void The_top_most_element_takes_the_click(string where, float x, float y, bool pressed)
    {
        // Creation order matters: the elements made after the button lie over it. A label lets the
        // click through, as does a panel whose colour is fully transparent, while a panel with no
        // colour set takes it.
        Button("Ok", new Vector4(100, 100, 200, 50));
        Element("Caption", UiKind.Label, new Vector4(200, 110, 90, 30));
        Element("Cover", UiKind.Panel, new Vector4(280, 130, 100, 100));
        Element("Glass", UiKind.Panel, new Vector4(100, 100, 40, 10), color: new Rgba(0, 0, 0, 0));
        Button("Off", new Vector4(450, 100, 100, 50)).Ui!.Interactable = false;

        Click(x, y);
        _engine.RunFrame();

        Assert.True(pressed == (_counter.Presses == 1), $"click {where}: presses {_counter.Presses}");
    }

    [Fact]
    public void Hidden_buttons_and_buttons_under_hidden_panels_take_no_clicks()
    {
        var menu = Element("Menu", UiKind.Panel, new Vector4(0, 0, 640, 360));
        Button("Start", new Vector4(100, 100, 200, 50), parent: menu);
        var other = Button("Other", new Vector4(100, 200, 200, 50));
        menu.Deactivate();
        other.Deactivate();

        Assert.Null(Click(150, 120));
        Assert.Null(Click(150, 220));
        // Showing the panel again brings back only its child. "Other" was deactivated itself and
        // stays hidden.
        menu.Activate();
        Assert.NotNull(Click(150, 120));
        _engine.RunFrame();
        Assert.Equal(1, _counter.Presses);
    }

    [Fact]
    public void A_failing_operation_is_logged_as_a_fault_and_play_goes_on()
    {
        Button("Bad", new Vector4(0, 0, 100, 40), nameof(PressCounter.Fail));
        Button("Good", new Vector4(0, 50, 100, 40));

        // Both presses wait for the same frame, with the failing one first, so a count of 1 proves
        // that the exception did not stop the press behind it.
        Click(10, 10);
        Click(10, 60);
        _engine.RunFrame();

        var fault = Assert.Single(_engine.Faults.Entries);
        Assert.Equal(("Logic", nameof(PressCounter), nameof(PressCounter.Fail)), (fault.ObjectPath, fault.Component, fault.Operation));
        Assert.Equal(1, _counter.Presses);
    }

    [Fact]
    public void Tab_moves_the_focus_over_the_buttons_that_can_be_pressed_and_Enter_presses_it()
    {
        Button("A", new Vector4(0, 0, 100, 40));
        Button("B", new Vector4(0, 50, 100, 40)).Ui!.Interactable = false;
        Element("Text", UiKind.Label, new Vector4(0, 100, 100, 40));
        var c = Button("C", new Vector4(0, 150, 100, 40), nameof(PressCounter.CountWith), argument: "C");
        var input = new InputFrame { Live = false };

        // One call stands for one frame of input: the queued keys are read together and handed to
        // the UI once. Two Tab steps therefore need two calls.
        void Keys(params KeyboardKey[] keys)
        {
            foreach (var key in keys)
            {
                input.Queue(key);
            }

            input.Read();
            _ui.Update(Visible(), input);
        }

        Keys(KeyboardKey.Tab);
        Assert.Equal("A", _ui.Focused?.Owner.Name);
        Keys(KeyboardKey.Tab);
        Assert.Equal("C", _ui.Focused?.Owner.Name);
        Keys(KeyboardKey.Tab);
        Assert.Equal("A", _ui.Focused?.Owner.Name);
        // The focus goes A, C, A and now C again, passing over the disabled B and the label, so
        // Enter presses C.
        Keys(KeyboardKey.Tab);
        Keys(KeyboardKey.Enter);
        _engine.RunFrame();
        Assert.Equal((1, "C"), (_counter.Presses, _counter.LastArgument));

        // C holds the focus here. Once it is missing from the snapshot the focus is dropped, and
        // Enter must press nothing.
        c.Deactivate();
        Keys(KeyboardKey.Enter);
        _engine.RunFrame();
        Assert.Null(_ui.Focused);
        Assert.Equal(1, _counter.Presses);
    }

    /// <summary>
    /// The expected numbers follow from a 1280 x 720 reference screen: the scale is the smaller of
    /// width / 1280 and height / 720, and the space left over is split evenly. For 1280 x 1024 the
    /// scale is min(1, 1.42) = 1 and the vertical offset (1024 - 720) / 2 = 152.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)]
    [InlineData(2560, 720, 1f, 640f, 0f)]
    [InlineData(640, 360, 0.5f, 0f, 0f)]
    public void The_reference_screen_is_scaled_evenly_and_centred_in_the_window(int width, int height, float scale, float offsetX, float offsetY)
    {
        var layout = UiLayout.For(width, height);

        Assert.Equal(scale, layout.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), layout.Offset);
        var rect = layout.ToWindow(new Vector4(100, 200, 300, 40));
        Assert.Equal((offsetX + (100 * scale), offsetY + (200 * scale), 300 * scale, 40 * scale), (rect.X, rect.Y, rect.Width, rect.Height));
        // Mapping the window position back must give the reference point again, so the two
        // conversions have to stay exact inverses.
        Assert.Equal(new Vector2(100, 200), layout.ToReference(new Vector2(rect.X, rect.Y)));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, and "Esc" and "Return" are accepted beside the
    /// enum's own names.
    /// </summary>
    [Theory]
    [InlineData("F1", KeyboardKey.F1)]
    [InlineData("escape", KeyboardKey.Escape)]
    [InlineData("Esc", KeyboardKey.Escape)]
    [InlineData("Return", KeyboardKey.Enter)]
    [InlineData("a", KeyboardKey.A)]
    [InlineData("7", KeyboardKey.Seven)]
    [InlineData(" Up ", KeyboardKey.Up)]
    public void Script_key_names_map_to_keys(string name, KeyboardKey key) => Assert.Equal(key, KeyNames.Parse(name));

    /// <summary>
    /// The held name can differ from both the script's name and the enum's: "Shift" becomes
    /// "LeftShift", and the digit comes back as "7", not "Seven".
    /// </summary>
    [Theory]
    [InlineData("W", "W")]
    [InlineData("up", "Up")]
    [InlineData("space", "Space")]
    [InlineData("7", "7")]
    [InlineData("F11", "F11")]
    [InlineData("Shift", "LeftShift")]
    public void A_pressed_key_reaches_the_components_by_the_name_they_ask_for(string scriptName, string heldName) =>
        Assert.Equal(heldName, HeldKeys.NameOf(KeyNames.Parse(scriptName)));

    /// <summary>
    /// "Null" is a member of the key enum and "65" is a number, both of which a plain Enum.Parse
    /// would accept, so the parser has to turn them down itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Null")]
    [InlineData("F99")]
    [InlineData("65")]
    public void An_unknown_key_name_is_refused_with_a_message(string name)
    {
        var error = Assert.Throws<ArgumentException>(() => KeyNames.Parse(name));
        Assert.StartsWith($"unknown key '{name}' (keys are named like", error.Message, StringComparison.Ordinal);
        // ArgumentException adds "(Parameter '...')" to its message when it is given a parameter
        // name; this keeps that suffix out of what a script's author reads.
        Assert.DoesNotContain("Parameter", error.Message, StringComparison.Ordinal);
    }
}
