using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Loads a level by build index in the background, showing a loading screen and filling a
/// progress bar once per frame until the new scene takes over.
/// </summary>
public sealed class LevelLoader : GameComponent
{
    // The engine reports 0.9 once the scene's data have loaded, 1 only at activation.
    private const float DataLoadedProgress = 0.9f;

    public ISceneObject? loadingScreen;

    /// <summary>The progress bar (0..1).</summary>
    public ISlider? slider;

    // Loading routines of this loader still waiting for their load.
    private int _waiting;

    /// <summary>Starts a load of that build index and its loading routine; every call starts another.</summary>
    public void LoadLevel(int sceneIndex) => RunRoutine(LoadAsynchronously(sceneIndex));

    private IEnumerator<Wait> LoadAsynchronously(int sceneIndex)
    {
        var operation = Host.Scenes.LoadInBackground(sceneIndex);
        loadingScreen!.Activate();
        _waiting++;
        try
        {
            while (!operation!.IsDone)
            {
                slider!.Value = Math.Clamp(operation.Progress / DataLoadedProgress, 0f, 1f);
                yield return Wait.OneFrame;
            }
        }
        finally
        {
            _waiting--;
        }

        // A failed load leaves the open scene as it was: the loading screen goes, so the
        // player can choose again (the engine tells the player why), unless another load of
        // this loader is still under way.
        if (operation.Failure is not null && _waiting == 0)
        {
            loadingScreen.Deactivate();
        }
    }
}
