using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The menu: shows exactly one of the start, shop and level-select panels, and carries the
/// buttons that load a level by name and quit the game.
/// </summary>
public sealed class UiManager : GameComponent
{
    /// <summary>The panel shown; the scene's value decides the panel shown at start.</summary>
    public MenuState CurrentMenuState = MenuState.StartMenu;

    public ISceneObject? Gm_StartMenu;

    public ISceneObject? Gm_ShopMenu;

    public ISceneObject? Gm_SelectLevelMenu;

    protected override void OnStarted() => RefreshState();

    /// <summary>Moves to a state, taken as it stands, and shows its panel.</summary>
    public void CallRefreshState(MenuState Get)
    {
        CurrentMenuState = Get;
        RefreshState();
    }

    public void Btn_StartMenu()
    {
        CurrentMenuState = MenuState.StartMenu;
        RefreshState();
    }

    public void Btn_ShopMenu()
    {
        CurrentMenuState = MenuState.ShopMenu;
        RefreshState();
    }

    public void Btn_LevelMenu()
    {
        CurrentMenuState = MenuState.LevelSelectMenu;
        RefreshState();
    }

    /// <summary>Loads the scene of that name, replacing the open one (no progress shown).</summary>
    public void Btn_LoadLevel(string NameLevel) => Host.Scenes.Load(NameLevel);

    /// <summary>Ends the game.</summary>
    public void Btn_ExitGame() => Host.App.Quit();

    // Every panel is set on every refresh, always in the same order, so an empty panel field
    // faults after the panels before it have been set. A state outside the three leaves all as they are.
    private void RefreshState()
    {
        switch (CurrentMenuState)
        {
            case MenuState.StartMenu:
                Gm_StartMenu!.Activate();
                Gm_ShopMenu!.Deactivate();
                Gm_SelectLevelMenu!.Deactivate();
                break;
            case MenuState.ShopMenu:
                Gm_StartMenu!.Deactivate();
                Gm_ShopMenu!.Activate();
                Gm_SelectLevelMenu!.Deactivate();
                break;
            case MenuState.LevelSelectMenu:
                Gm_StartMenu!.Deactivate();
                Gm_ShopMenu!.Deactivate();
                Gm_SelectLevelMenu!.Activate();
                break;
            default:
                break;
        }
    }
}
