using System.Numerics;
using System.Reflection;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>A collider as a scene file gives it.</summary>
internal sealed record ColliderPlan(Vector3 Size, Vector3 Center, bool IsTrigger);

/// <summary>A camera as a scene file gives it.</summary>
internal sealed record CameraPlan(float FieldOfView, bool Enabled);

/// <summary>
/// A button's binding, checked: the target object carries the component, the operation exists.
/// Without a target path the binding goes to the nearest object, from the button up, that carries
/// the component; the component may then be named by a type the game's components derive from,
/// whose members' operations are found on the component reached (<see cref="Operation"/> null).
/// </summary>
internal sealed record ClickPlan(string? TargetPath, ComponentTypeInfo Component, string OperationName, OperationInfo? Operation, PreparedValue Argument, string ArgumentText)
{
    /// <summary>The target's number in the file, set by the file's check; −1 where it lies above the shared tree (found when bound).</summary>
    public int Target { get; set; } = -1;
}

/// <summary>A UI element as a scene file gives it.</summary>
internal sealed record UiPlan(UiKind Kind, string Text, Vector4 Rect, Rgba? Color, float FontSize, bool Interactable, float Value, ClickPlan? OnClick, TextFromPlan? TextFrom = null, ClickPlan[]? MoreClicks = null);

/// <summary>
/// A label text bound to a component's field ("textFrom"), checked against the component type;
/// without a target path, the nearest component of that type from the label up (as for <see cref="ClickPlan"/>).
/// </summary>
internal sealed record TextFromPlan(string? TargetPath, ComponentTypeInfo Component, string Field, string? CountOf, string? Format)
{
    /// <summary>The target's number in the file, set by the file's check; −1 where it lies above the shared tree (found when bound).</summary>
    public int Target { get; set; } = -1;
}

/// <summary>A field value of a component, converted to the field's type.</summary>
internal sealed record PreparedField(FieldInfo Field, PreparedValue Value);

/// <summary>A component as a scene file gives it: its type and the fields it sets.</summary>
internal sealed record PreparedComponent(ComponentTypeInfo Type, IReadOnlyList<PreparedField> Fields);
