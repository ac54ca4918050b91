using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A scene file read and checked in full: every type, field, value and path is known to be good,
/// so building it cannot fail on the file's account. Immutable; it can be built any number of
/// times, on any thread, each build getting its own objects, components and lists.
/// </summary>
internal sealed class PreparedScene(string name, int buildIndex, string file, IReadOnlyList<PreparedObject> roots, List<PreparedObject> objects) : IPreparedScene
{
    private readonly List<PreparedObject> _objects = objects;

    public string Name { get; } = name;

    public int BuildIndex { get; } = buildIndex;

    /// <summary>The scene file it was read from.</summary>
    public string File { get; } = file;

    public IReadOnlyList<PreparedObject> Roots { get; } = roots;

    /// <summary>The scene's look ("environment").</summary>
    public SceneEnvironment Environment { get; init; } = SceneEnvironment.Default;

    /// <summary>Every object, by its number: parents before children, in file order.</summary>
    public IReadOnlyList<PreparedObject> Objects => _objects;

    public void Build(Scene scene)
    {
        scene.Environment = Environment;
        var made = new SceneObject[_objects.Count];
        foreach (var plan in _objects)
        {
            made[plan.Index] = CreateObject(scene, plan, plan.Parent is { } parent ? made[parent.Index] : null);
        }

        var resolver = new BuiltObjects(made);
        foreach (var plan in _objects)
        {
            var obj = made[plan.Index];
            resolver.Base = plan.Base;
            foreach (var c in plan.Components)
            {
                var component = (GameComponent)Activator.CreateInstance(c.Type.Type)!;
                obj.AddComponent(component, runCreation: false);
                foreach (var f in c.Fields)
                {
                    f.Field.SetValue(component, f.Value.Materialize(resolver));
                }
            }
        }

        // Buttons last: their targets' components exist now.
        BoundOperation Bind(ClickPlan click, int at)
        {
            var target = made[at + click.Target];
            return new BoundOperation(target, FirstOfType(target, click.Component.Type), click.Operation, click.Argument.Materialize(resolver), click.ArgumentText);
        }

        foreach (var plan in _objects)
        {
            if (plan.Ui is not { } ui)
            {
                continue;
            }

            var obj = made[plan.Index];
            if (ui.OnClick is { } click)
            {
                obj.Ui!.OnClick = Bind(click, plan.Base);
                if (ui.MoreClicks is { Length: > 0 } more)
                {
                    obj.Ui.MoreClicks = [.. more.Select(c => Bind(c, plan.Base))];
                }
            }

            if (ui.TextFrom is { } from)
            {
                obj.Ui!.TextFrom = BoundText.Create(FirstOfType(made[plan.Base + from.Target], from.Component.Type), from.Field, from.CountOf, from.Format);
            }
        }
    }

    private static GameComponent FirstOfType(SceneObject obj, Type type)
    {
        foreach (var entry in obj.ComponentEntries)
        {
            if (entry.Component.GetType() == type)
            {
                return entry.Component;
            }
        }

        throw new InvalidOperationException($"'{obj.Path}' has no {type.Name}.");
    }

    private static SceneObject CreateObject(Scene scene, PreparedObject plan, SceneObject? parent)
    {
        // The names were checked to be unique among their siblings when the file was read.
        var obj = scene.CreateCheckedObject(plan.Name, parent, plan.Children.Count);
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

        return obj;
    }

    private sealed class BuiltObjects(SceneObject[] made) : IReferenceResolver
    {
        /// <summary>The <see cref="PreparedObject.Base"/> of the object whose values are resolved now.</summary>
        public int Base { get; set; }

        public object Resolve(int target, string path, ReferenceKind kind) => PartOf(made[Base + target], kind)!;

        public object Resolve(string path, ReferenceKind kind) =>
            throw new InvalidOperationException($"The path '{path}' was not checked against its scene file.");
    }

    /// <summary>The object, or the part of it, that a reference of that kind names; null when it does not carry one.</summary>
    internal static object? PartOf(SceneObject obj, ReferenceKind kind) => kind switch
    {
        ReferenceKind.Object => obj,
        ReferenceKind.Camera => obj.Camera,
        ReferenceKind.Slider => obj.Slider,
        _ => obj.Collider,
    };
}
