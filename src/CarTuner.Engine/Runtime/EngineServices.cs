/*
 * Forwards what components ask of their host to the one engine it wraps, keeping no state of its
 * own. Scene loading, quitting, links and fault reports have no separate objects: those properties
 * return this same instance, whose methods pass the call on.
 */
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>The engine's services as the components reach them through <see cref="IHost"/>.</summary>
internal sealed class EngineServices(GameEngine engine) : IHost, ISceneLoader, IApplication, IFaultSink
{
    public ISettings Settings => engine.Settings;

    /// <summary>
    /// Components get the loop's pausable clock, whose FrameSeconds is 0 in a paused frame, not the
    /// IFrameClock that decides the step.
    /// </summary>
    public IClock Clock => engine.Loop.ComponentClock;

    public IRandomSource Random => engine.Random;

    public ISceneLoader Scenes => this;

    public IQuality Quality => engine.Quality;

    public IApplication App => this;

    public IJavaBridge Java => engine.Java;

    public IRoutines Routines => engine.Routines;

    public IFaultSink Faults => this;

    public IInput Input => engine.Input;

    /// <summary>
    /// Explicit, so it is reachable only through an IHost reference.
    /// </summary>
    IPhysics IHost.Physics => engine.Bodies;

    public IRace Race => engine.Race;

    public ISounds Sounds => engine.Sounds;

    public void Load(string name) => engine.RequestLoad(name);

    /// <summary>
    /// Without a build list this throws SceneLoadException rather than returning null.
    /// </summary>
    public ILoadProgress? LoadInBackground(int buildIndex) =>
        (engine.BackgroundLoads ?? throw new SceneLoadException($"No scene at build index {buildIndex} can be loaded: this engine has no build list.")).Start(engine, buildIndex);

    public void Quit() => engine.RequestQuit();

    public void OpenLink(string link) => engine.Links.Open(link);

    public void Report(GameComponent source, string operation, Exception error) =>
        engine.ReportFault(engine.EntryOf(source), source, operation, error);
}
