namespace CarTuner.Logic.Platform;

/// <summary>
/// The game's sounds as the components play them. A held sound (an engine, tyres, a siren) plays
/// for as long as a component keeps it up, once every frame; a one-shot (a click, a knock, a sting)
/// plays to its end. The same voices are kept with or without an audio device.
/// </summary>
public interface ISounds
{
    /// <summary>Keeps a held sound of <paramref name="source"/> playing through this frame, at this volume (0..1) and pitch (1 is as made).</summary>
    void Hold(string name, ISceneObject? source, float volume, float pitch);

    /// <summary>Plays a one-shot sound from its start.</summary>
    void Play(string name, ISceneObject? source, float volume, float pitch = 1);
}
