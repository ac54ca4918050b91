/*
 * Turns the JSON nodes of one object into immutable shapes and plan records, refusing bad input
 * with a `JsonFileException` at the position of the node at fault. An absent or null node gives
 * null, and for shape, collider and camera a `basis` fills in whatever the node leaves out.
 * Bindings can't be settled here, because a path may name an object not yet read. `ReadUi`
 * therefore leaves each click, text and path in the lists of the shared `SceneFileReader`, and
 * `PathCheck.CheckPaths` must run after reading to fill in their targets.
 */
using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The parts of an object in a file being read: shape (equal shapes are one record), collider,
/// camera, and the UI element with its button bindings and bound text, whose targets the file's
/// check finds (<see cref="PathCheck"/>).
/// </summary>
internal sealed class PartReader(SceneFileReader file)
{
    private static readonly string[] ShapeProperties = ["kind", "size", "color", "castShadow"];
    private static readonly string[] ColliderProperties = ["size", "center", "trigger"];
    private static readonly string[] CameraProperties = ["fov", "enabled"];
    private static readonly string[] UiProperties = ["kind", "text", "rect", "color", "fontSize", "interactable", "value", "onClick", "textFrom"];
    /// <summary>
    /// Lacks "onClick" and "textFrom", which `OverrideUi` doesn't read: the copy it makes keeps the
    /// bindings of the plan it started from.
    /// </summary>
    private static readonly string[] UiOverrideProperties = ["kind", "text", "rect", "color", "fontSize", "interactable", "value"];
    private static readonly string[] TextFromProperties = ["target", "component", "field", "countOf", "format"];
    private static readonly string[] ClickProperties = ["target", "component", "operation", "argument"];

    /// <summary>The look of a UI element changed by an override; its bindings stay the shared tree's.</summary>
    internal static UiPlan? OverrideUi(JsonNode node, PreparedObject obj, MessageSubject what)
    {
        // Null is tested first, so a null override is accepted even for an object without a UI
        // element; only a real override needs one to change.
        if (node.IsNull || obj.Ui is not { } ui)
        {
            return node.IsNull ? null : throw new JsonFileException(node.Position, $"{what}: '{obj}' has no \"ui\" to change");
        }

        var f = new JsonFields(node, what, UiOverrideProperties);
        // `with` copies the record, so `obj.Ui` keeps its own look. The copy is shallow: both
        // plans hold the same `ClickPlan` and `TextFromPlan` objects, and a `Target` set by the
        // check shows in both.
        return ui with
        {
            Kind = f["kind"] is null ? ui.Kind : f.Word<UiKind>("kind")!.Value,
            Text = f.Text("text", ui.Text)!,
            Rect = f.Vector4("rect", ui.Rect),
            Color = f.Color("color") ?? ui.Color,
            FontSize = f.Number("fontSize", ui.FontSize, 0, 1000),
            Interactable = f.Bool("interactable", ui.Interactable),
            Value = f.Number("value", ui.Value, 0, 1),
        };
    }

    // Shapes are immutable, and most of a file's are alike: one record for all equal ones.
    internal Shape? ReadShape(JsonNode? node, PreparedObject obj, Shape? basis)
    {
        // An absent or null node gives no shape even when there is a `basis`; the basis only fills
        // gaps in a node that is present.
        if (node is not { IsNull: false } shape)
        {
            return null;
        }

        var f = new JsonFields(shape, new MessageSubject("\"shape\" of '{0}'", obj), ShapeProperties);
        // The kind has no default: it comes from the node or the basis. With a basis of a box, {
        // "size": ... } alone is enough and stays a box; without a basis it is refused.
        var kind = f.Word<ShapeKind>("kind") ?? basis?.Kind ?? throw new JsonFileException(f.Position, $"\"shape\" of '{obj}' needs \"kind\" (box, sphere, cylinder or plane)");
        var made = new Shape(kind, f.Vector3("size", basis?.Size ?? Vector3.One), f.Color("color") ?? basis?.Color ?? Rgba.White, f.Bool("castShadow", basis?.CastShadow ?? true));
        // The shape is both key and value, so when an equal one is already stored `TryAdd` fails
        // and the stored instance is returned in place of `made`. This rests on `Shape` comparing
        // by value.
        return file.Shapes.TryAdd(made, made) ? made : file.Shapes[made];
    }

    internal static ColliderPlan? ReadCollider(JsonNode? node, PreparedObject obj, ColliderPlan? basis)
    {
        if (node is not { IsNull: false } collider)
        {
            return null;
        }

        var f = new JsonFields(collider, new MessageSubject("\"collider\" of '{0}'", obj), ColliderProperties);
        // Without a basis, {} gives a collider of size 1 × 1 × 1 at the object's centre that is no
        // trigger.
        return new ColliderPlan(f.Vector3("size", basis?.Size ?? Vector3.One), f.Vector3("center", basis?.Center ?? Vector3.Zero), f.Bool("trigger", basis?.IsTrigger ?? false));
    }

    internal static CameraPlan? ReadCamera(JsonNode? node, PreparedObject obj, CameraPlan? basis)
    {
        if (node is not { IsNull: false } camera)
        {
            return null;
        }

        var f = new JsonFields(camera, new MessageSubject("\"camera\" of '{0}'", obj), CameraProperties);
        // The field of view falls back to the basis, then to 60, and is read with the limits 1 and
        // 179.
        return new CameraPlan(f.Number("fov", basis?.FieldOfView ?? 60, 1, 179), f.Bool("enabled", basis?.Enabled ?? true));
    }

    internal UiPlan? ReadUi(JsonNode? node, PreparedObject obj)
    {
        if (node is not { IsNull: false } ui)
        {
            return null;
        }

        var what = new MessageSubject("\"ui\" of '{0}'", obj);
        var f = new JsonFields(ui, what, UiProperties);
        var kind = f.Word<UiKind>("kind") ?? throw new JsonFileException(f.Position, $"{what} needs \"kind\" (panel, label, button, slider or image)");
        ClickPlan? click = null;
        ClickPlan[]? more = null;
        if (f["onClick"] is { IsNull: false } onClick)
        {
            if (kind != UiKind.Button)
            {
                throw new JsonFileException(onClick.Position, $"{what}: only a button has \"onClick\", and this is a {kind.ToString().ToLowerInvariant()}");
            }

            // One operation, or a list of them run in order.
            var clicks = new List<ClickPlan>(1);
            if (onClick.Kind == JsonKind.Array)
            {
                if (onClick.Items.Count == 0)
                {
                    throw new JsonFileException(onClick.Position, $"{what}: \"onClick\" lists no operation; leave it out for a button that does nothing");
                }

                foreach (var item in onClick.Items)
                {
                    // One item can add several plans: an item whose "operation" lists two names,
                    // followed by a plain item, makes three, in the order written.
                    ReadClick(item, obj, clicks);
                }
            }
            else
            {
                ReadClick(onClick, obj, clicks);
            }

            // `clicks` can't be empty here: an empty array was refused above, and `ReadClick`
            // either adds a plan or throws. Of three plans, the first becomes `OnClick` and the
            // other two `MoreClicks`; with just one, `MoreClicks` stays null.
            click = clicks[0];
            more = clicks.Count > 1 ? [.. clicks.Skip(1)] : null;
        }

        // Unlike a shape's, a missing colour isn't replaced by white but stays null in the plan.
        return new UiPlan(kind, f.Text("text", "")!, f.Vector4("rect", Vector4.Zero), f.Color("color"), f.Number("fontSize", 0, 0, 1000),
            f.Bool("interactable", true), f.Number("value", 0, 0, 1), click, ReadTextFrom(f["textFrom"], kind, obj), more);
    }

    /// <summary>
    /// The optional "textFrom" of a label or a button: its text follows a component's field
    /// (see <see cref="BoundText"/>): { "target", "component", "field", "countOf", "format" }.
    /// </summary>
    internal TextFromPlan? ReadTextFrom(JsonNode? node, UiKind kind, PreparedObject obj)
    {
        if (node is not { IsNull: false } textFrom)
        {
            return null;
        }

        var what = new MessageSubject("\"textFrom\" of '{0}'", obj);
        if (kind is not (UiKind.Label or UiKind.Button))
        {
            throw new JsonFileException(textFrom.Position, $"{what}: only a label or a button shows a text, and this is a {kind.ToString().ToLowerInvariant()}");
        }

        var f = new JsonFields(textFrom, what, TextFromProperties);
        var target = f.Text("target", null);
        // `RequiredText` is evaluated first and throws when "component" is missing, so the `!` on
        // the node after it holds.
        var type = ComponentReader.FindComponentType(f.RequiredText("component"), f["component"]!.Value, orBase: true);
        var field = f.RequiredText("field");
        var countOf = f.Text("countOf", null);
        var format = f.Text("format", null);

        // A base type's members differ in their fields: the field is checked on the component found.
        if (!type.Type.IsAbstract && OpenBinding.CheckText(type, field, countOf, format) is { } problem)
        {
            throw new JsonFileException(f.Position, $"{what}: {problem}");
        }

        var plan = new TextFromPlan(target, type, field, countOf, format);
        // The very plan that is returned must be queued, since the check writes `Target` into it;
        // until then it is −1. The node kept with it gives the position for errors: the "target"
        // if written, otherwise the whole "textFrom".
        file.Texts.Add((plan, obj, f["target"] ?? textFrom));
        return plan;
    }

    /// <summary>One binding of "onClick" into <paramref name="into"/>; one for each name where "operation" lists several, called in order on the same target.</summary>
    internal void ReadClick(JsonNode node, PreparedObject obj, List<ClickPlan> into)
    {
        var what = new MessageSubject("\"onClick\" of '{0}'", obj);
        var f = new JsonFields(node, what, ClickProperties);
        var target = f.Text("target", null);
        var typeName = f.RequiredText("component");
        var type = ComponentReader.FindComponentType(typeName, f["component"]!.Value, orBase: true);
        if (f["operation"] is { Kind: JsonKind.Array } names)
        {
            if (names.Items.Count == 0)
            {
                throw new JsonFileException(names.Position, $"{what}: \"operation\" lists no operation");
            }

            if (f["argument"] is { IsNull: false } argument)
            {
                throw new JsonFileException(argument.Position, $"{what}: operations given as a list take no argument");
            }

            foreach (var name in names.Items)
            {
                var operationName = name.Kind == JsonKind.String && name.Text is { Length: > 0 } text ? text
                    : throw new JsonFileException(name.Position, $"{what}: an operation's name is needed, not {name.Describe()}");
                // `name` goes along as the node to blame, so an unknown operation is reported at
                // its own place in the list. Each name gets its own plan and its own entry in
                // `file.Clicks`.
                into.Add(ReadClick(f, node, obj, what, target, type, operationName, name));
            }
        }
        else
        {
            into.Add(ReadClick(f, node, obj, what, target, type, f.RequiredText("operation"), f["operation"]!.Value));
        }
    }

    internal ClickPlan ReadClick(in JsonFields f, JsonNode node, PreparedObject obj, MessageSubject what, string? target, ComponentTypeInfo type, string operationName, JsonNode named)
    {
        // Null is let through only for an abstract type. `PathCheck.Answer` then looks for the
        // operation on the component actually reached.
        var operation = type.FindOperation(operationName);
        if (operation is null && !type.Type.IsAbstract)
        {
            throw new JsonFileException(named.Position, $"{what}: {type.Name} has no operation '{operationName}'; its operations are {type.OperationNames()}{NameHints.DidYouMean(operationName, type.Operations.Select(o => o.Name))}");
        }

        var argumentNode = f["argument"];
        PreparedValue argument;
        string argumentText;
        if (operation is null)
        {
            // An operation of a base type's members: checked on the component found, called as a script's press without an argument is.
            if (argumentNode is { IsNull: false } given)
            {
                throw new JsonFileException(given.Position, $"{what}: {type.Name} declares no operation '{operationName}' itself, so a button passes its members' no argument");
            }

            argument = PreparedValue.Of(null);
            argumentText = "";
        }
        else if (operation.ParameterType is not { } parameter)
        {
            if (argumentNode is { IsNull: false } given)
            {
                throw new JsonFileException(given.Position, $"{what}: {type.Name}.{operation.Name} takes no argument");
            }

            argument = PreparedValue.Of(null);
            argumentText = "";
        }
        else if (argumentNode is not { IsNull: false } given)
        {
            // An absent and a null argument are treated alike: an `int` parameter gets 0, a `bool`
            // false, a text "", and an object path or a list null.
            argument = PreparedValue.Of(ValueConverter.DefaultArgument(parameter));
            argumentText = "";
        }
        else
        {
            var converter = ValueConverter.For(parameter)
                ?? throw new JsonFileException(given.Position, $"{what}: {type.Name}.{operation.Name} takes a {parameter.Name}, which a button cannot pass");
            argument = converter.Read(given, $"\"argument\" of {what} ({type.Name}.{operation.Name} takes {converter.Expected})");
            // Hands any paths in the argument, also those inside a list, to the file's check,
            // which gives each its object number. Skipping this would leave their `Target` at −1
            // and a wrong path unreported by the check.
            argument.CollectPaths(file.References);
            argumentText = given.Kind == JsonKind.String ? given.Text! : given.Text ?? given.Kind.ToString().ToLowerInvariant();
        }

        var click = new ClickPlan(target, type, operationName, operation, argument, argumentText);
        file.Clicks.Add((click, obj, f["target"] ?? node));
        return click;
    }
}
