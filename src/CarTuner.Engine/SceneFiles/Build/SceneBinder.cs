using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The binding half of a build: the components' fields (references made into the objects and parts
/// they name), the buttons' operations and the bound texts, each from the targets the check found.
/// What a binding reaches that is not made yet, the builder makes on the way
/// (<see cref="SceneBuilder.Ensure"/>).
/// </summary>
internal sealed class SceneBinder(SceneBuilder builder) : IReferenceResolver
{
    // The PreparedObject.Base of the object whose fields are being made (references count from it).
    private int _base;

    // Fields last: a reference may make other objects, whose bindings then find these components.
    internal void SetFields(SceneObject obj, PreparedObject plan)
    {
        var saved = _base;
        var components = plan.Components;
        var entries = obj.ComponentsMade;
        for (var c = 0; c < components.Count; c++)
        {
            var component = entries[c].Component;
            foreach (var f in components[c].Fields)
            {
                _base = plan.Base;
                f.Field.SetValue(component, f.Value.Materialize(this));
            }
        }

        _base = saved;
    }

    internal void Bind(SceneObject obj, PreparedObject plan)
    {
        var ui = plan.Ui!;
        if (ui.OnClick is { } click)
        {
            obj.Ui!.OnClick = Bind(click, plan);
            if (ui.MoreClicks is { Length: > 0 } more)
            {
                obj.Ui.MoreClicks = [.. more.Select(c => Bind(c, plan))];
            }
        }

        if (ui.TextFrom is { } from)
        {
            obj.Ui!.TextFrom = BoundText.Create(Reach(plan, from.Target, from.Component.Type).Component, from.Field, from.CountOf, from.Format);
        }
    }

    private BoundOperation Bind(ClickPlan click, PreparedObject plan)
    {
        var (target, component) = Reach(plan, click.Target, click.Component.Type);
        if (click.Operation is null)
        {
            // A base type's member's operation, checked when the file was read to be the component's.
            var operation = ComponentTypeInfo.Of(component.GetType()).FindOperation(click.OperationName)!;
            return new BoundOperation(target, component, operation, operation.ParameterType is { } p ? ValueConverter.DefaultArgument(p) : null, "");
        }

        var saved = _base;
        _base = plan.Base;
        var argument = click.Argument.Materialize(this);
        _base = saved;
        return new BoundOperation(target, component, click.Operation, argument, click.ArgumentText);
    }

    /// <summary>
    /// The object and component that a binding of <paramref name="plan"/>'s element reaches: its
    /// target's, or (−1) the nearest object's above the shared tree, from the element up, that carries one.
    /// </summary>
    private (SceneObject Target, GameComponent Component) Reach(PreparedObject plan, int target, Type type)
    {
        if (target >= 0)
        {
            var obj = builder.Ensure(plan.Base + target);
            return (obj, FirstOfType(obj, type));
        }

        for (var p = plan.Parent; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (type.IsAssignableFrom(c.Type.Type))
                {
                    var obj = builder.Ensure(p.Index);
                    return (obj, FirstOfType(obj, type));
                }
            }
        }

        throw new InvalidOperationException($"Nothing above '{plan.Path}' carries a {type.Name}.");
    }

    // Making objects on the way leaves _base as it was (each making restores it).
    public object Resolve(int target, string path, ReferenceKind kind) => SceneBuilder.PartOf(builder.Ensure(_base + target), kind)!;

    public object Resolve(string path, ReferenceKind kind) =>
        throw new InvalidOperationException($"The path '{path}' was not checked against its scene file.");

    private static GameComponent FirstOfType(SceneObject obj, Type type)
    {
        foreach (var entry in obj.ComponentEntries)
        {
            if (type.IsInstanceOfType(entry.Component))
            {
                return entry.Component;
            }
        }

        throw new InvalidOperationException($"'{obj.Path}' has no {type.Name}.");
    }
}
