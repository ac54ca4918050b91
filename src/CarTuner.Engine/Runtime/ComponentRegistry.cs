using System.Runtime.CompilerServices;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// The engine's components in the order of their place (<see cref="ComponentEntry.Order"/>): who
/// they are, the hooks each phase runs on them, and the faults those hooks raise.
/// </summary>
/// <remarks>
/// A phase handles the components that existed when it began: one that code adds during a phase
/// is created at once and waits for the next frame's start phase; one whose object is destroyed or
/// hidden during a phase gets no further call in it. Components of objects made late (hidden parts
/// of a scene file) wait in a list until a phase may merge them into their places, so the phases
/// run them in the order of the file as if they had been there all along.
/// </remarks>
internal sealed class ComponentRegistry(GameEngine engine)
{
    /// <summary>The first <see cref="ComponentEntry.Order"/> of the components that code adds: after every scene file's.</summary>
    internal const long AddedByCode = 1L << 62;

    // In the order of ComponentEntry.Order. Components made late in an open scene wait in
    // _joining until a phase may take them in (a phase walks _entries by number).
    private readonly List<ComponentEntry> _entries = [];
    private readonly List<ComponentEntry> _joining = [];
    private long _nextAdded = AddedByCode;
    private readonly ConditionalWeakTable<GameComponent, ComponentEntry> _entryOf = [];
    private bool _removals;

    // Components by their place among the engine's (their orders are distinct).
    private static readonly Comparer<ComponentEntry> ByOrder = Comparer<ComponentEntry>.Create(static (a, b) => a.Order.CompareTo(b.Order));

    /// <summary>Whether a component was removed since the last <see cref="Compact"/>.</summary>
    public bool HasRemovals => _removals;

    /// <summary>
    /// Makes a component the engine's. A component of a scene being built (possibly on a worker
    /// thread) waits in the scene's own list until the scene is opened; it touches nothing of the
    /// engine's but the services it is handed, which never change.
    /// </summary>
    /// <param name="order">Its <see cref="ComponentEntry.Order"/> when it comes from a scene file; null for one that code adds now.</param>
    public ComponentEntry Register(SceneObject owner, GameComponent component, long? order = null)
    {
        var entry = new ComponentEntry(component, owner, ComponentTypeInfo.Of(component.GetType()))
        {
            // A scene being built on a worker may add components by code too.
            Order = order ?? Interlocked.Increment(ref _nextAdded),
        };
        component.Attach(owner, engine.Host);
        if (owner.Scene.PendingComponents is { } pending)
        {
            pending.Add(entry);
            return entry;
        }

        (order is null ? _entries : _joining).Add(entry);
        _entryOf.AddOrUpdate(component, entry);
        return entry;
    }

    public ComponentEntry? EntryOf(GameComponent component) => _entryOf.TryGetValue(component, out var e) ? e : null;

    /// <summary>Takes in the components of a scene being opened, in their order.</summary>
    public void JoinOpened(List<ComponentEntry> added)
    {
        added.Sort(ByOrder);
        foreach (var entry in added)
        {
            // A component whose object was destroyed while the scene was built never joins.
            if (!entry.Removed)
            {
                _entries.Add(entry);
                _entryOf.AddOrUpdate(entry.Component, entry);
            }
        }
    }

    /// <summary>The objects of a closed scene count as destroyed: their components get no further calls.</summary>
    public void RemoveClosed()
    {
        JoinMade();
        foreach (var e in _entries)
        {
            if (e.Owner.Scene.IsClosed)
            {
                e.Removed = true;
            }
        }
    }

    public void StartPhase() => RunPhase(Hook.Start);

    public void FramePhase() => RunPhase(Hook.Frame);

    // A phase takes the components there were when it began: those of objects that a hook of
    // this phase made late too (they were in the scene file, in their place), not those that code
    // added during it.
    private void RunPhase(Hook hook)
    {
        JoinMade();
        if (_entries.Count == 0)
        {
            return;
        }

        var last = _entries[^1].Order;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Order >= AddedByCode && e.Order > last)
            {
                break;
            }

            if (e.Removed || !e.Owner.VisibleUnchecked)
            {
                continue;
            }

            if (hook == Hook.Start && e.Created && !e.Started)
            {
                e.Started = true;
            }
            else if (hook != Hook.Frame || !e.Started || !e.Type.OverridesFrameStep)
            {
                continue;
            }

            Call(e, hook, null);
            if (_joining.Count > 0)
            {
                JoinMade();
                i = _entries.BinarySearch(e, ByOrder);
            }
        }
    }

    // Puts the components made late into their places: rare (a car shown, a dump), so a sort will do.
    private void JoinMade()
    {
        if (_joining.Count == 0)
        {
            return;
        }

        _entries.AddRange(_joining);
        _joining.Clear();
        _entries.Sort(ByOrder);
    }

    /// <summary>Tells the components of an object that its trigger contact with another collider began.</summary>
    public void DeliverContact(SceneObject obj, ColliderPart other)
    {
        foreach (var e in obj.ComponentEntries)
        {
            if (e.Created && e.Type.OverridesContact && !e.Removed && obj.VisibleUnchecked)
            {
                Call(e, Hook.Contact, other);
            }
        }
    }

    /// <summary>Calls a public operation of a component now, as a button does: a fault is logged, not thrown.</summary>
    public void Invoke(GameComponent component, OperationInfo operation, object? argument)
    {
        var entry = EntryOf(component);
        try
        {
            if (entry is { Removed: true })
            {
                entry.Owner.ThrowIfDestroyed();
            }

            operation.Invoke(component, argument);
        }
        catch (Exception error)
        {
            ReportFault(entry, component, operation.Name, error);
        }
    }

    // The root is visible when this is called. Returns whether any hook ran (and so may have changed the hierarchy).
    public bool RunCreationHooks(SceneObject root)
    {
        var ran = false;
        var entries = root.ComponentEntries;
        for (var i = 0; i < entries.Count; i++)
        {
            // A hook may add components here (created by then) or hide the object.
            var e = entries[i];
            if (!e.Created && !e.Removed && root.VisibleUnchecked)
            {
                RunCreation(e);
                ran = true;
            }
        }

        // A creation hook may hide or destroy objects; after one, each child's whole line of parents
        // is checked again. Until then the root is still visible, and so is a child whose own flag is on.
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (ran ? child.VisibleUnchecked : child.ActiveUnchecked && !child.IsDestroyed)
            {
                ran |= RunCreationHooks(child);
            }
        }

        return ran;
    }

    public void RunCreation(ComponentEntry e)
    {
        e.Created = true;
        Call(e, Hook.Created, null);
    }

    public void NoteRemoval() => _removals = true;

    /// <summary>Drops the removed components from the list the phases walk.</summary>
    public void Compact()
    {
        _entries.RemoveAll(static e => e.Removed);
        _removals = false;
    }

    private enum Hook
    {
        Created,
        Start,
        Frame,
        Contact,
    }

    private void Call(ComponentEntry e, Hook hook, ColliderPart? other)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    e.Component.RunCreated();
                    break;
                case Hook.Start:
                    e.Component.RunStarted();
                    break;
                case Hook.Frame:
                    e.Component.RunFrame();
                    break;
                case Hook.Contact:
                    e.Component.RunContact(other!);
                    break;
            }
        }
        catch (Exception error)
        {
            ReportFault(e, HookName(hook), error);
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Created => "created",
        Hook.Start => "start",
        Hook.Frame => "frame",
        _ => "contact",
    };

    public void ReportFault(ComponentEntry entry, string operation, Exception error) => ReportFault(entry, entry.Component, operation, error);

    public void ReportFault(ComponentEntry? entry, GameComponent component, string operation, Exception error)
    {
        var owner = entry?.Owner;
        engine.Faults.Add(engine.FramesRun, owner?.Scene.Name ?? "", owner?.Path ?? "", component.GetType().Name, operation, $"{error.GetType().Name}: {error.Message}");
    }
}
