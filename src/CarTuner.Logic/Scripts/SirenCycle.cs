using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>What the siren routine reads from, and starts its successor on: a siren component.</summary>
internal interface ISirenLights
{
    ISceneObject? RedLight { get; }

    ISceneObject? BlueLight { get; }

    /// <summary>Seconds each light stays in one state, read afresh at every wait.</summary>
    float WaitTime { get; }

    /// <summary>Starts a new siren routine on the component.</summary>
    void StartNextCycle();
}

/// <summary>The siren routine shared by the siren components: one red-blue cycle per routine.</summary>
internal static class SirenCycle
{
    /// <summary>
    /// Waits, shows blue, waits, shows red, then starts the next cycle's routine and ends, so a
    /// siren never has two routines. An iterator counts as finished while a step runs, so a step
    /// that faults (an empty or destroyed light) ends the chain for good, leaving the lights as
    /// they were reached. The red light always changes before the blue one.
    /// </summary>
    public static IEnumerator<Wait> Siren(ISirenLights siren)
    {
        yield return Wait.ForSeconds(siren.WaitTime);

        SceneField.Filled(siren.RedLight, "redLight").Deactivate();
        SceneField.Filled(siren.BlueLight, "blueLight").Activate();
        yield return Wait.ForSeconds(siren.WaitTime);

        SceneField.Filled(siren.RedLight, "redLight").Activate();
        SceneField.Filled(siren.BlueLight, "blueLight").Deactivate();
        siren.StartNextCycle();
    }
}
