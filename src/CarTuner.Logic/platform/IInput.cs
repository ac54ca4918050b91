namespace CarTuner.Logic.Platform;

/// <summary>
/// The keyboard and the gamepad as the driving components see them: which keys are held down in
/// the current frame, and where the gamepad's sticks and triggers stand. Key names are the
/// window's: letters ("W"), arrows ("Up", "Left"), "Space", "Escape", "F1".
/// </summary>
public interface IInput
{
    /// <summary>Whether the key of that name is held down in this frame; names match without regard to case.</summary>
    bool IsHeld(string key);

    /// <summary>The keys that went down in this frame: held now and not held in the frame before.</summary>
    IReadOnlyCollection<string> Pressed { get; }

    /// <summary>
    /// Where a gamepad control stands: "steer" −1 (left) to 1 (right), "throttle" and "brake" 0 to 1;
    /// 0 for a control no gamepad gives (none plugged in, or an unknown name).
    /// </summary>
    float Axis(string name);

    /// <summary>Whether the gamepad button of that name ("start", "y", "a") was pressed for this frame.</summary>
    bool ButtonPressed(string name) => false;

    /// <summary>What <see cref="Claim"/> takes to keep the gamepad's Start button for a component (a race's pause): it then presses no menu button.</summary>
    const string StartButton = "gamepad start";

    /// <summary>Claims a key for this frame: a component drives with it, so menu navigation leaves it alone.</summary>
    void Claim(string key);
}
