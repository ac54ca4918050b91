using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Makes the objects of a prepared scene. What is visible is made at once; below an inactive
/// object, only what a component already made names in a field, and the line of parents that
/// leads to it. The rest of an inactive subtree waits in its parent
/// (<see cref="SceneObject.Children"/>) and is made when first asked for: when the object is
/// activated, a path goes through it, or anything walks its children (the state dump). The
/// components of a hidden object wait the same way (<see cref="SceneObject.ComponentEntries"/>):
/// until it is shown, a binding targets it, or a script or the dump asks for them; their fields,
/// and so the objects those name, are made with them. Buttons and bound texts are bound when first
/// pressed or read.
/// </summary>
/// <remarks>
/// Nothing of an object that waits can be seen or changed before it is made, and its components
/// run no hook while it is hidden, so an object made late is the object that would have been
/// made at once. The engine keeps components in the order the file gives them
/// (<see cref="OrderOf"/>), however late they were made. One builder per build; it lives as long
/// as any of its objects still waits.
/// </remarks>
internal sealed class SceneBuilder : IWaitingParts
{
    private readonly Scene _scene;
    private readonly IReadOnlyList<PreparedObject> _objects;
    private readonly SceneBinder _binder;
    private SceneObject?[] _made;

    // Every object and component with the scene (EngineOptions.MakeHiddenObjectsAtOnce).
    private bool _everything;

    private SceneBuilder(Scene scene, IReadOnlyList<PreparedObject> objects)
    {
        _scene = scene;
        _objects = objects;
        _made = new SceneObject?[objects.Count];
        _binder = new SceneBinder(this);
    }

    /// <summary>The order of a component of a scene file among the engine's: by object number, then place on the object.</summary>
    internal static long OrderOf(PreparedObject plan, int component) => (plan.Order << 12) | (long)component;

    /// <summary>Makes the scene's objects: every one at once when <paramref name="everything"/>, else as described on the type.</summary>
    public static void Build(Scene scene, IReadOnlyList<PreparedObject> objects, IReadOnlyList<PreparedObject> roots, bool everything)
    {
        var builder = new SceneBuilder(scene, objects) { _everything = everything };
        builder.Make(roots, null);
        if (everything)
        {
            // A hidden instance read late adds its objects at the end: the walk reaches them too.
            foreach (var plan in objects)
            {
                var made = builder.Ensure(plan.Index);
                _ = made.Children;
                if (made.ComponentsWait)
                {
                    _ = made.ComponentEntries;
                }
            }

            return;
        }

        // Objects made below a hidden object keep their children waiting; visible ones show them.
        var next = new Stack<SceneObject>();
        for (var i = 0; i < roots.Count; i++)
        {
            MakeVisible(builder._made[roots[i].Index]!, next);
        }
    }

    // A list of objects still to show, not the call stack: the same order as a walk of the tree.
    private static void MakeVisible(SceneObject root, Stack<SceneObject> next)
    {
        next.Push(root);
        while (next.TryPop(out var obj))
        {
            if (!obj.ActiveUnchecked)
            {
                continue;
            }

            var children = obj.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                next.Push(children[i]);
            }
        }
    }

    /// <summary>Makes the children that wait in <paramref name="parent"/> (see <see cref="SceneObject.Children"/>).</summary>
    public void MakeChildren(SceneObject parent, int plan)
    {
        if (Plan(parent, plan) is { } made)
        {
            Make(made.Children, parent);
        }
    }

    /// <summary>
    /// Object number <paramref name="plan"/>; a hidden instance's root read now where it waited
    /// (<see cref="DeferredInstance"/>). Where its shared tree turns out bad while the scene is open,
    /// the instance stays hidden and empty, and the problem goes to the faults and the player's
    /// notice; while the scene is built, it fails the build (the load), as a bad file does.
    /// </summary>
    private PreparedObject? Plan(SceneObject obj, int plan)
    {
        var prepared = _objects[plan];
        if (prepared.Deferred is not { } deferred)
        {
            return prepared;
        }

        try
        {
            return deferred.Resolve((ObjectTable)_objects, prepared);
        }
        catch (SceneLoadException e)
        {
            var message = $"{deferred.Where}: the prefab \"{deferred.SharedTree}\": {e.Message}";
            if (_scene.IsBuilding)
            {
                throw new SceneLoadException(message, e);
            }

            obj.SetActiveFlag(false);
            obj.StopWaiting();
            var engine = _scene.Engine;
            engine.Faults.Add(engine.FramesRun, _scene.Name, obj.Path, "prefab", "read", message);
            engine.Notify(message);
            return null;
        }
    }

    /// <summary>
    /// Makes a set of siblings: the objects with their parts first, then their components, then
    /// the components' fields, then the UI's bindings. A field or binding that names an object
    /// not made yet makes it (and its line of parents) on the way, in full: by then every sibling
    /// here carries its components, so a binding to any of them finds its target.
    /// </summary>
    private void Make(IReadOnlyList<PreparedObject> plans, SceneObject? parent)
    {
        var made = new SceneObject[plans.Count];
        for (var i = 0; i < plans.Count; i++)
        {
            var plan = plans[i];
            if (plan.Index >= _made.Length)
            {
                // The objects of a hidden instance read late stand at the end.
                Array.Resize(ref _made, Math.Max(_objects.Count, plan.Index + 1));
            }

            made[i] = _made[plan.Index] = CreateObject(plan, parent, plans.Count);
        }

        // A hidden object's components wait too: until it is shown or something asks for them.
        var now = new bool[plans.Count];
        for (var i = 0; i < plans.Count; i++)
        {
            if (plans[i].Components.Count == 0)
            {
                continue;
            }

            if (_everything || made[i].VisibleUnchecked)
            {
                now[i] = true;
                AddComponents(made[i], plans[i]);
            }
            else
            {
                made[i].Wait(this, plans[i].Index, WaitingParts.Components);
            }
        }

        for (var i = 0; i < plans.Count; i++)
        {
            if (now[i])
            {
                _binder.SetFields(made[i], plans[i]);
            }
        }

        // Buttons and bound texts are bound when first pressed or read (a binding makes its
        // target and the target's components): a hidden button, or one that a component hides
        // before it is drawn, then makes nothing.
        for (var i = 0; i < plans.Count; i++)
        {
            if (plans[i].Ui is { OnClick: not null } or { TextFrom: not null })
            {
                if (_everything)
                {
                    _binder.Bind(made[i], plans[i]);
                }
                else
                {
                    made[i].Wait(this, plans[i].Index, WaitingParts.Bindings);
                }
            }
        }
    }

    /// <summary>Binds the buttons and texts that wait on <paramref name="obj"/>'s UI element.</summary>
    public void MakeBindings(SceneObject obj, int plan) => _binder.Bind(obj, _objects[plan]);

    /// <summary>Makes the components that wait on <paramref name="obj"/> (see <see cref="SceneObject.ComponentEntries"/>).</summary>
    public void MakeComponents(SceneObject obj, int plan)
    {
        if (Plan(obj, plan) is { } made)
        {
            AddComponents(obj, made);
            _binder.SetFields(obj, made);
        }
    }

    private static void AddComponents(SceneObject obj, PreparedObject plan)
    {
        var components = plan.Components;
        for (var c = 0; c < components.Count; c++)
        {
            obj.AddComponent((GameComponent)Activator.CreateInstance(components[c].Type.Type)!, runCreation: false, OrderOf(plan, c));
        }
    }

    /// <summary>Object number <paramref name="index"/>, made now (with its line of parents) if it was not.</summary>
    internal SceneObject Ensure(int index)
    {
        // An instance read late is seen at the end as well (its root's slot in its run): the root's own number.
        var plan = _objects[index];
        index = plan.Index;
        if (index < _made.Length && _made[index] is { } obj)
        {
            return obj;
        }

        // Its parent's children are what waits: making them makes it.
        _ = Ensure(plan.Parent!.Index).Children;
        return _made[index]!;
    }

    /// <summary>The object, or the part of it, that a reference of that kind names; null when it does not carry one.</summary>
    internal static object? PartOf(SceneObject obj, ReferenceKind kind) => kind switch
    {
        ReferenceKind.Object => obj,
        ReferenceKind.Camera => obj.Camera,
        ReferenceKind.Slider => obj.Slider,
        _ => obj.Collider,
    };

    private SceneObject CreateObject(PreparedObject plan, SceneObject? parent, int siblings)
    {
        // The names were checked to be unique among their siblings when the file was read.
        var obj = _scene.CreateCheckedObject(plan.Name, parent, siblings);
        obj.SetActiveFlag(plan.Active);
        obj.LocalPosition = plan.Position;
        obj.LocalRotation = plan.Rotation;
        obj.LocalScale = plan.Scale;
        obj.Shape = plan.Shape;
        obj.Body = plan.Body;
        if (plan.Collider is { } collider)
        {
            obj.AddCollider(collider.Size, collider.IsTrigger, collider.Center);
        }

        if (plan.Camera is { } camera)
        {
            obj.AddCamera(camera.FieldOfView, camera.Enabled);
        }

        if (plan.Ui is { } ui)
        {
            var element = obj.SetUi(ui.Kind);
            element.Text = ui.Text;
            element.Rect = ui.Rect;
            element.Color = ui.Color;
            element.FontSize = ui.FontSize;
            element.Interactable = ui.Interactable;
            element.Value = ui.Value;
        }

        if (plan.Deferred is not null)
        {
            // What its shared tree holds is not known until the tree is read.
            obj.Wait(this, plan.Index, WaitingParts.Children | WaitingParts.Components);
        }
        else if (plan.ChildCount > 0)
        {
            obj.Wait(this, plan.Index, WaitingParts.Children);
        }

        return obj;
    }
}
