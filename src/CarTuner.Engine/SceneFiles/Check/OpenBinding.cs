using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A button's or a text's binding while it is checked; kept by a shared tree when it has no target
/// and nothing in the shared tree carries its component, so that each file that instances the tree
/// finds the component above the instance (a garage row's buttons and the customizer of the car
/// they sit on).
/// </summary>
/// <param name="Owner">The object with the button or the text.</param>
/// <param name="Where">Where the binding is written ("file:line:column"), once it is kept by a shared tree.</param>
internal sealed record OpenBinding(ComponentTypeInfo Component, PreparedObject Owner, ClickPlan? Click, TextFromPlan? Text, string Where)
{
    /// <summary>What is wrong when <paramref name="found"/> is the component reached, or null.</summary>
    public string? Check(ComponentTypeInfo found)
    {
        // A binding to a concrete type was checked against it when it was read.
        if (!Component.Type.IsAbstract)
        {
            return null;
        }

        if (Click is { } click)
        {
            return click.Operation is not null || found.FindOperation(click.OperationName) is not null ? null
                : $"{found.Name} has no operation '{click.OperationName}'; its operations are {found.OperationNames()}{NameHints.DidYouMean(click.OperationName, found.Operations.Select(o => o.Name))}";
        }

        var text = Text!;
        return CheckText(found, text.Field, text.CountOf, text.Format);
    }

    /// <summary>What is wrong with a text bound to that field of <paramref name="type"/>, or null.</summary>
    public static string? CheckText(ComponentTypeInfo type, string field, string? countOf, string? format)
    {
        try
        {
            BoundText.Validate(type.Type, field, countOf, format);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message.Split(" (Parameter", 2)[0];
        }
    }

    public override string ToString() => Click is { } click
        ? $"the button '{Owner}' is bound to {Component.Name}.{click.OperationName}"
        : $"the text of '{Owner}' follows {Component.Name}.{Text!.Field}";
}
