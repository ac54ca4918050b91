/*
 * Holds the descriptors of the errors that can be found in a customizer declaration, and an array
 * of them for lookup by id. The analysis keeps a fault as a descriptor's id plus plain texts, and
 * the descriptor is found again by that id only when the fault is reported. The ids therefore have
 * to stay unique, and the texts passed with a fault have to follow the order of the placeholders
 * in its message.
 */
using Microsoft.CodeAnalysis;

namespace CarTuner.Logic.Generators;

/// <summary>The faults of a customizer declaration that the generator reports.</summary>
internal static class CustomizerDiagnostics
{
    private const string Category = "CarTuner.Customizer";

    public static readonly DiagnosticDescriptor NotPartial = new(
        "CTG001",
        "Customizer class is not partial",
        "The customizer '{0}' must be declared partial, so that its part slots can be written into it",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor WrongBase = new(
        "CTG002",
        "Customizer class does not derive from Customizer",
        "The customizer '{0}' must derive directly from CarTuner.Logic.Scripts.Car.Customizer",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotTopLevel = new(
        "CTG003",
        "Customizer class is nested or generic",
        "The customizer '{0}' must be a top-level class without type parameters: scenes find components by their plain class name",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Takes three texts: the class name, the enum's name and the raw value. An undefined slot set
    /// of 7 reads "names SlotSet value 7".
    /// </summary>
    public static readonly DiagnosticDescriptor UnknownValue = new(
        "CTG004",
        "Unknown slot set, naming or slot",
        "The customizer '{0}' names {1} value {2}, which is not one of its members",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor SlotNotInSet = new(
        "CTG005",
        "Start-up list names a slot the customizer lacks",
        "The customizer '{0}' leaves the {1} slot unshown at start-up, but its {2} slot set has no {1} slot",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor SlotTwice = new(
        "CTG006",
        "Start-up list names a slot twice",
        "The customizer '{0}' names the {1} slot more than once in NotShownAtStart",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// DiagnosticInfo.ToDiagnostic searches this array by id, so a descriptor must be listed here
    /// before a fault can be reported with it.
    /// </summary>
    public static readonly DiagnosticDescriptor[] All = [NotPartial, WrongBase, NotTopLevel, UnknownValue, SlotNotInSet, SlotTwice];
}
