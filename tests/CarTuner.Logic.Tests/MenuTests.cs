/*
 * Runs UiManager in a GameEngine and checks which of its three panel objects are active after its
 * start and after button operations. Each test builds a Menu, runs a first frame so that the
 * component's start refreshes the panels, then invokes operations by name and compares the active
 * flags together with CurrentMenuState. When a panel field is null, the engine's fault list tells
 * which operation stopped, and the flags tell how far its refresh got.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The menu's three panels: exactly one shown, switched by the menu buttons.</summary>
public sealed class MenuTests
{
    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// Engine is created by a property initializer, which runs before this body, so the scene
        /// can be built here. No frame has run when the constructor returns, so the panels still
        /// read "011".
        /// </summary>
        public Menu(MenuState initial = MenuState.StartMenu)
        {
            var scene = Engine.CreateScene("Menu");
            Start = scene.CreateObject("StartMenu");
            Shop = scene.CreateObject("ShopMenu");
            Levels = scene.CreateObject("LevelMenu");

            // Panels start in a mix of states, so that every one the refresh sets shows.
            Start.Deactivate();
            Ui = scene.CreateObject("Canvas").AddComponent<UiManager>();
            // State and panel fields must be in place before the first frame, because the
            // component's start reads them.
            Ui.CurrentMenuState = initial;
            Ui.Gm_StartMenu = Start;
            Ui.Gm_ShopMenu = Shop;
            Ui.Gm_SelectLevelMenu = Levels;
        }

        public GameEngine Engine { get; } = new();

        public SceneObject Start { get; }

        public SceneObject Shop { get; }

        public SceneObject Levels { get; }

        public UiManager Ui { get; }

        /// <summary>The panels' own active flags, start, shop, level-select: "100" is the start menu.</summary>
        public string Panels => $"{Flag(Start)}{Flag(Shop)}{Flag(Levels)}";

        /// <summary>
        /// Goes through the engine instead of calling the method directly, so that an exception in
        /// the operation is recorded in Faults and does not reach the test.
        /// </summary>
        public void Press(string operation, object? argument = null) =>
            Engine.Invoke(Ui, ComponentTypeInfo.Of(typeof(UiManager)).FindOperation(operation)!, argument);

        public void Dispose() => Engine.Dispose();

        private static char Flag(SceneObject o) => o.IsActive ? '1' : '0';
    }

    [Theory]
    [InlineData(MenuState.StartMenu, "100")]
    [InlineData(MenuState.ShopMenu, "010")]
    [InlineData(MenuState.LevelSelectMenu, "001")]
    [InlineData((MenuState)7, "011")] // no panel touched
    public void The_start_shows_the_panel_of_the_state_set_in_the_scene(MenuState initial, string panels)
    {
        using var menu = new Menu(initial);
        // Fixes the starting point: the same "011" after the frame, as for state 7, then means
        // that the refresh touched nothing.
        Assert.Equal("011", menu.Panels);
        menu.Engine.RunFrame();
        Assert.Equal((panels, initial), (menu.Panels, menu.Ui.CurrentMenuState));
        Assert.Empty(menu.Engine.Faults.Entries);
    }

    /// <summary>
    /// A value with no panel is still stored: CallRefreshState -1 after Btn_ShopMenu leaves "010"
    /// on screen and the state at -1.
    /// </summary>
    public static TheoryData<string[], string, int> ButtonCases() => new()
    {
        // presses after the start (which shows "100"), panels afterwards, CurrentMenuState afterwards
        { ["Btn_ShopMenu"], "010", 1 },
        { ["Btn_ShopMenu", "Btn_ShopMenu"], "010", 1 },
        { ["Btn_ShopMenu", "Btn_StartMenu"], "100", 0 },
        { ["Btn_LevelMenu"], "001", 2 },
        { ["Btn_LevelMenu", "Btn_ShopMenu"], "010", 1 },
        { ["Btn_ShopMenu", "show StartMenu", "Btn_ShopMenu"], "010", 1 }, // every refresh sets all three
        { ["CallRefreshState 1"], "010", 1 },
        { ["CallRefreshState 2"], "001", 2 },
        { ["CallRefreshState 3"], "100", 3 },
        { ["Btn_ShopMenu", "CallRefreshState -1"], "010", -1 },
        { ["CallRefreshState 3", "Btn_LevelMenu"], "001", 2 },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Each_menu_button_moves_to_its_panel_from_any_state(string[] presses, string panels, int state)
    {
        using var menu = new Menu();
        menu.Engine.RunFrame();
        foreach (var press in presses)
        {
            // One word is an operation without argument. Two words are a panel to activate
            // directly, bypassing UiManager, or a state to pass on: "show StartMenu" after
            // Btn_ShopMenu gives "110", which the next refresh has to clear.
            switch (press.Split(' '))
            {
                case ["show", var name]:
                    menu.Engine.OpenScenes[0].Find(name)!.Activate();
                    break;
                case ["CallRefreshState", var value]:
                    menu.Press("CallRefreshState", (MenuState)int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case [var operation]:
                    menu.Press(operation);
                    break;
            }
        }

        Assert.Equal((panels, (MenuState)state), (menu.Panels, menu.Ui.CurrentMenuState));
        Assert.Empty(menu.Engine.Faults.Entries);
    }

    /// <summary>
    /// CurrentMenuState has its new value in each row, even where the first panel faults, so the
    /// state is stored before the panels are set.
    /// </summary>
    public static TheoryData<string, string, string, int> EmptyPanelCases() => new()
    {
        // empty field, button, panels afterwards (from "101"), CurrentMenuState afterwards
        { "Gm_StartMenu", "Btn_ShopMenu", "101", 1 },        // faults first: nothing set
        { "Gm_ShopMenu", "Btn_StartMenu", "101", 0 },        // start set; level-select not reached
        { "Gm_SelectLevelMenu", "Btn_ShopMenu", "011", 1 },  // start and shop set; level-select not reached
    };

    [Theory]
    [MemberData(nameof(EmptyPanelCases))]
    public void An_empty_panel_field_faults_at_its_turn_after_the_panels_before_it_were_set(string field, string button, string panels, int state)
    {
        using var menu = new Menu();
        menu.Engine.RunFrame();
        // Turns "100" into "101", so that a level-select panel the refresh never reaches can be
        // told from one it hides.
        menu.Levels.Activate();
        // Emptied only after the first frame, so the start completes without a fault and the
        // single fault below belongs to the button.
        typeof(UiManager).GetField(field)!.SetValue(menu.Ui, null);
        menu.Press(button);

        Assert.Equal((panels, (MenuState)state), (menu.Panels, menu.Ui.CurrentMenuState));
        var fault = Assert.Single(menu.Engine.Faults.Entries);
        Assert.Equal(("Canvas", "UiManager", button), (fault.ObjectPath, fault.Component, fault.Operation));
        Assert.StartsWith("NullReferenceException", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_panel_at_the_start_is_a_fault_of_the_start_and_the_menu_goes_on()
    {
        using var menu = new Menu();
        menu.Ui.Gm_ShopMenu = null;
        // The second frame shows that a faulted start is not run again: Single below would throw
        // on a second entry.
        menu.Engine.RunFrames(2);

        Assert.Equal(("111", "start"), (menu.Panels, menu.Engine.Faults.Entries.Single().Operation)); // start panel shown, level-select not reached
        menu.Ui.Gm_ShopMenu = menu.Shop;
        // With the field filled again, one refresh sets the three panels, including those the
        // faulted start left on.
        menu.Press("Btn_LevelMenu");
        Assert.Equal("001", menu.Panels);
    }
}
