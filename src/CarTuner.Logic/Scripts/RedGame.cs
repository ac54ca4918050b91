using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Siren lights: from its start, shows the red and the blue light in turn, each for <see cref="waitTime"/> seconds.</summary>
public sealed class RedGame : GameComponent, ISirenLights
{
    public ISceneObject? redLight;
    public ISceneObject? blueLight;

    /// <summary>Seconds of game time each light stays in one state; also the delay before the first change.</summary>
    public float waitTime = 0.2f;

    ISceneObject? ISirenLights.RedLight => redLight;

    ISceneObject? ISirenLights.BlueLight => blueLight;

    float ISirenLights.WaitTime => waitTime;

    protected override void OnStarted() => RunRoutine(Siren());

    void ISirenLights.StartNextCycle() => RunRoutine(Siren());

    /// <summary>A new siren routine for one cycle, not yet run.</summary>
    private IEnumerator<Wait> Siren() => SirenCycle.Siren(this);
}
