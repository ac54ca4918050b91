using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>
/// Pause and restart of a race, on the level's HUD: Escape, P or the gamepad's Start pause the
/// race (game time stands still: the clock, the physics, routines) and show the pause menu, with
/// Resume, Restart, the level list and the menu; Backspace or the gamepad's Y restarts the level
/// at once, from any moment of the race.
/// </summary>
public sealed class RaceMenu : GameComponent
{
    /// <summary>The pause menu, shown while the race is paused.</summary>
    public ISceneObject? PauseMenu;

    /// <summary>The pause menu's buttons (Resume, Restart, Level list, Menu).</summary>
    public ISceneObject? PauseButtons;

    /// <summary>The pause menu's list of levels, shown instead of its buttons.</summary>
    public ISceneObject? LevelList;

    /// <summary>What shows while the race runs and hides under the pause menu (the camera bar, the HUD's buttons).</summary>
    public ISceneObject?[]? HiddenWhilePaused;

    private RaceState _before;

    // A button that paused or resumed in this frame's input phase: the same frame's Start press
    // (which also pressed the focused button) does not toggle again.
    private bool _changedByButton;

    /// <summary>Whether the race stands still under the pause menu.</summary>
    public bool IsPaused;

    protected override void OnStarted()
    {
        IsPaused = false;
        PauseMenu?.Deactivate();
        LevelList?.Deactivate();
    }

    protected override void OnFrame()
    {
        var input = Host.Input;
        // Start pauses here; it does not also press whatever button the pad's focus is on.
        input.Claim(IInput.StartButton);
        var pressed = input.Pressed;
        var changed = _changedByButton;
        _changedByButton = false;
        if (pressed.Contains("Backspace") || input.ButtonPressed("y"))
        {
            Restart();
            return;
        }

        if (!changed && (pressed.Contains("Escape") || pressed.Contains("P") || input.ButtonPressed("start")))
        {
            if (IsPaused)
            {
                Continue();
            }
            else
            {
                Stop();
            }
        }
    }

    /// <summary>Pauses the race and shows the pause menu (nothing once the race has ended).</summary>
    public void Pause()
    {
        _changedByButton = true;
        Stop();
    }

    /// <summary>Takes the pause menu away and lets the race go on from where it stood.</summary>
    public void Resume()
    {
        _changedByButton = true;
        Continue();
    }

    /// <summary>Loads the level again: the countdown, the clock and the car start afresh.</summary>
    public void Restart()
    {
        var race = Host.Race;
        Unpause();
        if (race.Level is { Length: > 0 } level)
        {
            Host.Scenes.Load(level);
        }
    }

    /// <summary>Shows the pause menu's level list.</summary>
    public void ShowLevels()
    {
        PauseButtons?.Deactivate();
        LevelList?.Activate();
    }

    /// <summary>Back from the level list to the pause menu's buttons.</summary>
    public void HideLevels()
    {
        LevelList?.Deactivate();
        PauseButtons?.Activate();
    }

    /// <summary>Leaves the race for a level by its scene name ("Menu" for the menu).</summary>
    public void LoadLevel(string scene)
    {
        Unpause();
        Host.Scenes.Load(scene);
    }

    private void Stop()
    {
        var race = Host.Race;
        if (IsPaused || race.State is not (RaceState.Ready or RaceState.Countdown or RaceState.Running))
        {
            return;
        }

        _before = race.State;
        race.State = RaceState.Paused;
        Host.Clock.Paused = true;
        IsPaused = true;
        PauseMenu?.Activate();
        HideLevels();
        foreach (var shown in HiddenWhilePaused ?? [])
        {
            shown?.Deactivate();
        }
    }

    private void Continue()
    {
        if (!IsPaused)
        {
            return;
        }

        Unpause();
        PauseMenu?.Deactivate();
        foreach (var shown in HiddenWhilePaused ?? [])
        {
            shown?.Activate();
        }
    }

    private void Unpause()
    {
        var race = Host.Race;
        if (IsPaused && race.State == RaceState.Paused)
        {
            race.State = _before;
        }

        Host.Clock.Paused = false;
        IsPaused = false;
    }
}
