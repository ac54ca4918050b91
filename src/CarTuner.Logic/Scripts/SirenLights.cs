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

    private bool _redShown = true;
    private float _steppedAt;

    protected override void OnStarted()
    {
        _steppedAt = Host.Clock.Time;
        RunRoutine(Siren());
    }

    protected override void OnFrame()
    {
        // The wail follows the routine's steps, not the lights themselves: once a step has
        // faulted (a light gone) the lights stand still, and within a wait the siren falls silent.
        if (Host.Clock.Time - _steppedAt <= Seconds + 0.1f)
        {
            Wail();
        }
    }

    private void Wail() => Host.Sounds.Hold("siren", Owner, 0.45f, _redShown ? 1.12f : 0.88f);

    // Routines resume after the frame steps: a change of the lights retunes this frame's wail at once.
    private void Stepped(bool redShown)
    {
        (_redShown, _steppedAt) = (redShown, Host.Clock.Time);
        Wail();
    }

    /// <summary>
    /// One red-blue cycle: waits, shows blue, waits, shows red, then starts the next cycle's
    /// routine and ends, so a siren never has two routines. An iterator counts as finished while a
    /// step runs, so a step that faults (an empty or destroyed light) ends the chain for good,
    /// leaving the lights as they were reached. The red light always changes before the blue one.
    /// </summary>
    private IEnumerator<Wait> Siren()
    {
        _steppedAt = Host.Clock.Time;
        yield return Wait.ForSeconds(Seconds);

        SceneField.Filled(Red, "redLight").Deactivate();
        SceneField.Filled(Blue, "blueLight").Activate();
        Stepped(redShown: false);
        yield return Wait.ForSeconds(Seconds);

        SceneField.Filled(Red, "redLight").Activate();
        SceneField.Filled(Blue, "blueLight").Deactivate();
        Stepped(redShown: true);
        RunRoutine(Siren());
    }
}
