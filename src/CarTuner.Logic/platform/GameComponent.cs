using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("CarTuner.Engine")]

namespace CarTuner.Logic.Platform;

/// <summary>
/// Base of every component of the game. The engine attaches a component to a scene object and
/// calls its hooks: once when it is created, once before its first frame, every frame while its
/// object is active in the hierarchy, and on trigger contact.
/// </summary>
/// <remarks>
/// Only public fields are scene data (bound from scene files, listed in the state dump); only
/// public methods declared by the concrete component can be bound to buttons.
/// </remarks>
public abstract class GameComponent
{
    private ISceneObject? _owner;
    private IHost? _host;

    /// <summary>The scene object this component is attached to.</summary>
    protected ISceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The engine's services.</summary>
    protected IHost Host => _host ?? throw new InvalidOperationException("The component is not attached to an engine.");

    internal void Attach(ISceneObject owner, IHost host)
    {
        _owner = owner;
        _host = host;
    }

    internal ISceneObject? AttachedTo => _owner;

    // The engine calls the hooks through these, so that components override them as protected.
    internal void RunCreated() => OnCreated();

    internal void RunStarted() => OnStarted();

    internal void RunFrame() => OnFrame();

    internal void RunContact(ICollider other) => OnContact(other);

    /// <summary>Runs once when the component is created (its object active in the hierarchy).</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs once, before the component's first per-frame step.</summary>
    protected virtual void OnStarted() { }

    /// <summary>Runs every frame while the component's object is active in the hierarchy.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs when this object's trigger contact with another collider begins.</summary>
    protected virtual void OnContact(ICollider other) { }

    /// <summary>Starts a timed routine on this component; its first step runs within this call.</summary>
    protected void RunRoutine(IEnumerator<Wait> routine) => Host.Routines.Start(this, routine);

    /// <summary>
    /// Runs one step of a longer operation on its own: a fault in it is logged under
    /// <paramref name="operation"/> and the caller goes on with its next step.
    /// </summary>
    /// <returns>Whether the step completed without a fault.</returns>
    protected bool RunIsolated(string operation, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception error)
        {
            Host.Faults.Report(this, operation, error);
            return false;
        }
    }
}
