namespace CarTuner.Logic.Scripts;

/// <summary>Which of the three menu panels is shown.</summary>
public enum MenuState
{
    StartMenu = 0,
    ShopMenu = 1,
    LevelSelectMenu = 2,
}
