using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Siren lights: from its start, shows the red and the blue light in turn, each for <see cref="waitTime"/> seconds.</summary>
public sealed class RedGame : SirenLights
{
    public ISceneObject? redLight;
    public ISceneObject? blueLight;

    /// <summary>Seconds of game time each light stays in one state; also the delay before the first change.</summary>
    public float waitTime = 0.2f;

    private protected override ISceneObject? Red => redLight;

    private protected override ISceneObject? Blue => blueLight;

    private protected override float Seconds => waitTime;
}
