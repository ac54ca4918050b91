using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The mechanism of the siren components: from its start, shows the red and the blue light in
/// turn, each for <see cref="Seconds"/> seconds, and wails with the lights while it runs — high
/// while red shows, low while blue does.
/// </summary>
public abstract class SirenLights : GameComponent
{
    private protected abstract ISceneObject? Red { get; }

    private protected abstract ISceneObject? Blue { get; }

    /// <summary>Seconds each light stays in one state, read afresh at every wait.</summary>
    private protected abstract float Seconds { get; }

    protected override void OnStarted() => RunRoutine(Siren());

    protected override void OnFrame()
    {
        // The wail follows what the lights show; with a light missing the siren is silent, as its lights stand still.
        if (Red is { } red && Blue is { } blue)
        {
            Host.Sounds.Hold("siren", Owner, 0.45f, red.IsActive && !blue.IsActive ? 1.12f : 0.88f);
        }
    }

    /// <summary>
    /// One red-blue cycle: waits, shows blue, waits, shows red, then starts the next cycle's
    /// routine and ends, so a siren never has two routines. An iterator counts as finished while a
    /// step runs, so a step that faults (an empty or destroyed light) ends the chain for good,
    /// leaving the lights as they were reached. The red light always changes before the blue one.
    /// </summary>
    private IEnumerator<Wait> Siren()
    {
        yield return Wait.ForSeconds(Seconds);

        SceneField.Filled(Red, "redLight").Deactivate();
        SceneField.Filled(Blue, "blueLight").Activate();
        yield return Wait.ForSeconds(Seconds);

        SceneField.Filled(Red, "redLight").Activate();
        SceneField.Filled(Blue, "blueLight").Deactivate();
        RunRoutine(Siren());
    }
}
