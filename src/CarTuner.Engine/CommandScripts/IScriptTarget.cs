namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// What a script drives: frames, and in the window also input and screenshots. The headless host
/// runs frames back to back and has no window.
/// </summary>
public interface IScriptTarget
{
    /// <summary>Runs one frame (in the window: with input and drawing).</summary>
    void RunFrame();

    /// <summary>Whether click, key and screenshot are available.</summary>
    bool HasWindow { get; }

    /// <summary>A click at reference coordinates (1280×720).</summary>
    void Click(float x, float y);

    /// <summary>A key press, by name (e.g. "Escape", "F1", "A").</summary>
    void Key(string name);

    /// <summary>Saves the window as a PNG at that path.</summary>
    void Screenshot(string path);

    /// <summary>From now on the player's keys reach the game too, beside the script's (window only).</summary>
    void LetKeysThrough()
    {
    }
}
