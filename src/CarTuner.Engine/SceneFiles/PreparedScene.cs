using System.Numerics;
using System.Reflection;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>A collider as a scene file gives it.</summary>
internal sealed record ColliderPlan(Vector3 Size, Vector3 Center, bool IsTrigger);

/// <summary>A camera as a scene file gives it.</summary>
internal sealed record CameraPlan(float FieldOfView, bool Enabled);

/// <summary>A button's binding, checked: the target object carries the component, the operation exists.</summary>
internal sealed record ClickPlan(string TargetPath, ComponentTypeInfo Component, OperationInfo Operation, PreparedValue Argument, string ArgumentText, TextPosition Position);

/// <summary>A UI element as a scene file gives it.</summary>
internal sealed record UiPlan(UiKind Kind, string Text, Vector4 Rect, Rgba? Color, float FontSize, bool Interactable, float Value, ClickPlan? OnClick, TextFromPlan? TextFrom = null);

/// <summary>A label text bound to a component's field ("textFrom"), checked against the component type.</summary>
internal sealed record TextFromPlan(string TargetPath, ComponentTypeInfo Component, string Field, string? CountOf, string? Format, TextPosition Position);

/// <summary>A field value of a component, converted to the field's type.</summary>
internal sealed record PreparedField(FieldInfo Field, PreparedValue Value);

/// <summary>A component as a scene file gives it: its type and the fields it sets.</summary>
internal sealed record PreparedComponent(ComponentTypeInfo Type, IReadOnlyList<PreparedField> Fields, TextPosition Position);

/// <summary>An object of a scene file, checked, with its parts, components and children.</summary>
internal sealed record PreparedObject(
    string Name,
    string Path,
    bool Active,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    Shape? Shape,
    ColliderPlan? Collider,
    BodyKind Body,
    CameraPlan? Camera,
    UiPlan? Ui,
    IReadOnlyList<PreparedComponent> Components,
    IReadOnlyList<PreparedObject> Children);

/// <summary>
/// A scene file read and checked in full: every type, field, value and path is known to be good,
/// so building it cannot fail on the file's account. Immutable; it can be built any number of
/// times, each build getting its own objects, components and lists.
/// </summary>
internal sealed class PreparedScene(string name, int buildIndex, string file, IReadOnlyList<PreparedObject> roots) : IPreparedScene
{
    public string Name { get; } = name;

    public int BuildIndex { get; } = buildIndex;

    /// <summary>The scene file it was read from.</summary>
    public string File { get; } = file;

    public IReadOnlyList<PreparedObject> Roots { get; } = roots;

    public void Build(Scene scene)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var order = new List<(PreparedObject Plan, SceneObject Object)>();
        foreach (var root in Roots)
        {
            CreateObjects(scene, root, null, made, order);
        }

        var resolver = new BuiltObjects(made);
        foreach (var (plan, obj) in order)
        {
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
        foreach (var (plan, obj) in order)
        {
            if (plan.Ui?.OnClick is { } click)
            {
                var target = made[click.TargetPath];
                var component = target.Components.First(c => c.GetType() == click.Component.Type);
                obj.Ui!.OnClick = new BoundOperation(target, component, click.Operation, click.Argument.Materialize(resolver), click.ArgumentText);
            }

            if (plan.Ui?.TextFrom is { } from)
            {
                var component = made[from.TargetPath].Components.First(c => c.GetType() == from.Component.Type);
                obj.Ui!.TextFrom = BoundText.Create(component, from.Field, from.CountOf, from.Format);
            }
        }
    }

    private static void CreateObjects(Scene scene, PreparedObject plan, SceneObject? parent, Dictionary<string, SceneObject> made, List<(PreparedObject, SceneObject)> order)
    {
        var obj = scene.CreateObject(plan.Name, parent, checkName: false);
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

        made.Add(plan.Path, obj);
        order.Add((plan, obj));
        foreach (var child in plan.Children)
        {
            CreateObjects(scene, child, obj, made, order);
        }
    }

    private sealed class BuiltObjects(Dictionary<string, SceneObject> made) : IReferenceResolver
    {
        public object Resolve(string path, ReferenceKind kind) => PartOf(made[path], kind)!;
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
