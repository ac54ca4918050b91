using System.Collections;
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
    /// A new red-blue cycle at its first step, not yet run: waits, shows blue, waits, shows red,
    /// then starts the next cycle's routine and ends, so a siren never has two routines. A routine
    /// counts as finished while a step runs, so a step that faults (an empty or destroyed light)
    /// ends the chain for good, leaving the lights as they were reached. The red light always
    /// changes before the blue one. The cycles take turns between two routine objects: the one
    /// ending starts the other, so a flashing siren allocates nothing.
    /// </summary>
    private SirenCycle Siren()
    {
        _cycles ??= [new SirenCycle(this), new SirenCycle(this)];
        _nextCycle ^= 1;
        return _cycles[_nextCycle].Restart();
    }

    private SirenCycle[]? _cycles;
    private int _nextCycle;

    /// <summary>One cycle of the siren's routine, step by step.</summary>
    private sealed class SirenCycle(SirenLights siren) : IEnumerator<Wait>, INamedRoutine
    {
        private int _step;

        public string RoutineName => nameof(Siren);

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public SirenCycle Restart()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    siren._steppedAt = siren.Host.Clock.Time;
                    Current = Wait.ForSeconds(siren.Seconds);
                    return true;
                case 1:
                    SceneField.Filled(siren.Red, "redLight").Deactivate();
                    SceneField.Filled(siren.Blue, "blueLight").Activate();
                    siren.Stepped(redShown: false);
                    Current = Wait.ForSeconds(siren.Seconds);
                    return true;
                case 2:
                    SceneField.Filled(siren.Red, "redLight").Activate();
                    SceneField.Filled(siren.Blue, "blueLight").Deactivate();
                    siren.Stepped(redShown: true);
                    siren.RunRoutine(siren.Siren());
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
        }
    }
}
