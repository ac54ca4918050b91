namespace CarTuner.Logic.Platform;

/// <summary>
/// The keyboard as the driving components see it: which keys are held down in the current frame.
/// Key names are the window's: letters ("W"), arrows ("Up", "Left"), "Space", "Escape", "F1".
/// </summary>
public interface IInput
{
    /// <summary>Whether the key of that name is held down in this frame; names match without regard to case.</summary>
    bool IsHeld(string key);
}
