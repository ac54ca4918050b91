/*
 * Moves the focus over a small menu and checks where it lands and when a press reaches the game.
 * The constructor lays out the buttons, and each is bound to Pressed.Press with its own name, so
 * Names lists the presses in order. Moves take effect at once, while a press waits for the next
 * RunFrame.
 */
using System.Numerics;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Input;

/// <summary>Keyboard and gamepad navigation over the buttons of the open scenes.</summary>
public sealed class UiFocusTests : IDisposable
{
    /// <summary>Counts its presses by button name.</summary>
    public sealed class Pressed : GameComponent
    {
        internal List<string> Names { get; } = [];

        public void Press(string name) => Names.Add(name);
    }

    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly Scene _scene;
    private readonly Pressed _pressed;

    // A column of three on the left, one button to the right of the middle one, a label, a hidden button.
    public UiFocusTests()
    {
        _scene = _engine.CreateScene("Menu");
        var ui = _scene.CreateObject("UI");
        // The UI object and this component must exist before the first call of Button, which looks
        // up the one and binds the other.
        _pressed = ui.AddComponent<Pressed>();
        Button("Play", 100, 100);
        Button("Garage", 100, 160);
        Button("Quit", 100, 220);
        // At y 170 it lies 10 from Garage and 50 or more from Play and Quit, so 'left' from here
        // has one clear nearest button.
        Button("Graphics", 400, 170);
        _scene.CreateObject("Title", ui).SetUi(UiKind.Label).Rect = new Vector4(100, 40, 200, 40);
        // Lies between Play and Garage, where 'down' from Play would land first if hidden buttons
        // were not passed over.
        Button("Hidden", 100, 130).Owner.Deactivate();
    }

    public void Dispose() => _engine.Dispose();

    private UiElement Button(string name, float x, float y)
    {
        var obj = _scene.CreateObject(name, _scene.Find("UI"));
        var ui = obj.SetUi(UiKind.Button);
        ui.Rect = new Vector4(x, y, 200, 40);
        ui.Text = name;
        ui.OnClick = new BoundOperation(_scene.Find("UI")!, _pressed, ComponentTypeInfo.Of(typeof(Pressed)).FindOperation("Press")!, name, name);
        return ui;
    }

    /// <summary>
    /// Asks the engine anew each time, so it also shows a focus lost without any move.
    /// </summary>
    private string? Focus => _engine.Focus.Focused?.Owner.Name;

    /// <summary>
    /// With nothing focused, the first 'down' picks Play instead of moving on from it. A fourth
    /// 'down' stays at Quit, as the d-pad does not wrap. 'right' finds Graphics from Play too,
    /// though it is 70 lower, and 'b' clears the focus.
    /// </summary>
    [Theory]
    [InlineData(new[] { "down" }, "Play")]
    [InlineData(new[] { "down", "down" }, "Garage")]
    [InlineData(new[] { "down", "down", "down", "down" }, "Quit")]
    [InlineData(new[] { "down", "down", "right" }, "Graphics")]
    [InlineData(new[] { "down", "right" }, "Graphics")]
    [InlineData(new[] { "down", "right", "left" }, "Garage")]
    [InlineData(new[] { "down", "down", "down", "up" }, "Garage")]
    [InlineData(new[] { "down", "b" }, null)]
    public void The_d_pad_walks_to_the_nearest_shown_button_that_way_and_stays_at_the_edge(string[] presses, string? focused)
    {
        foreach (var press in presses)
        {
            _engine.Focus.Gamepad(press);
        }

        Assert.Equal(focused, Focus);
    }

    [Fact]
    public void Tab_steps_through_the_buttons_in_scene_order_and_wraps_round()
    {
        var seen = new List<string?>();
        // Five steps over four buttons: the fifth must come back to Play. The label and the hidden
        // button take no step.
        for (var i = 0; i < 5; i++)
        {
            _engine.Focus.Step(1);
            seen.Add(Focus);
        }

        Assert.Equal(["Play", "Garage", "Quit", "Graphics", "Play"], seen);
        _engine.Focus.Step(-1);
        Assert.Equal("Graphics", Focus);
    }

    [Fact]
    public void A_presses_the_focused_button_at_the_next_frame_and_a_hidden_or_unpressable_button_loses_the_focus()
    {
        // With no button focused, 'a' has nothing to press, and it is not saved up for the button
        // focused later.
        _engine.Focus.Gamepad("a");
        _engine.RunFrame();
        Assert.Empty(_pressed.Names);

        _engine.Focus.Gamepad("down");
        _engine.Focus.Gamepad("a");
        Assert.Empty(_pressed.Names);
        _engine.RunFrame();
        Assert.Equal(["Play"], _pressed.Names);

        _scene.Find("UI/Play")!.Deactivate();
        // No frame runs between hiding the button and this check, so the focus must drop at once.
        Assert.Null(Focus);
        _engine.Focus.Gamepad("down");
        // A lost focus starts again from the first button that can be pressed, which is Garage now
        // that Play is hidden.
        Assert.Equal("Garage", Focus);
        _scene.Find("UI/Garage")!.Ui!.Interactable = false;
        Assert.Null(Focus);
        Assert.Throws<ArgumentException>(() => _engine.Focus.Gamepad("x"));
    }

    [Fact]
    public void The_dump_names_the_focused_button()
    {
        _engine.Focus.Gamepad("down");
        // No frame has run yet: the focus and the button's state can be dumped straight after the
        // move.
        using var dump = System.Text.Json.JsonDocument.Parse(StateDump.Write(_engine, null));

        Assert.Equal("UI/Play", dump.RootElement.GetProperty("focus").GetString());
        var play = dump.RootElement.GetProperty("objects").GetProperty("UI/Play").GetProperty("ui");
        Assert.Equal(("button", "Play", true), (play.GetProperty("kind").GetString(), play.GetProperty("text").GetString(), play.GetProperty("interactable").GetBoolean()));
    }
}
