/*
 * Gathers the engine's services behind one interface, which GameComponent hands to its subclasses
 * as Host and itself uses to start routines and report isolated faults.
 */
namespace CarTuner.Logic.Platform;

/// <summary>The engine's services as the components see them.</summary>
public interface IHost
{
    ISettings Settings { get; }
    IClock Clock { get; }
    IRandomSource Random { get; }
    ISceneLoader Scenes { get; }
    IQuality Quality { get; }
    IApplication App { get; }
    IJavaBridge Java { get; }
    IRoutines Routines { get; }
    IFaultSink Faults { get; }
    IInput Input { get; }
    IPhysics Physics { get; }
    IRace Race { get; }
    ISounds Sounds { get; }
}
