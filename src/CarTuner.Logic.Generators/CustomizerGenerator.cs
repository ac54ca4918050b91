/*
 * Turns each class carrying the customizer attribute into either a generated source file or a set
 * of errors. Analyze does the work on symbols: it reads the attribute's constants, checks the
 * class and its start-up list, and reduces the outcome to a CustomizerResult of names, flags and
 * texts. The output step registered in Initialize then sees only that result, reports its
 * diagnostics and passes a model, if there is one, to CustomizerEmitter. Keeping symbols out of
 * the result lets the compiler compare it by value and skip the output step when an edit changed
 * nothing relevant.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace CarTuner.Logic.Generators;

/// <summary>
/// Writes each vehicle customizer's part slots from its one-line <c>[Customizer]</c> declaration:
/// the selection indices and alternatives fields, the load, show, next and select operations of
/// every slot, and the start-up.
/// </summary>
/// <remarks>
/// The slots, their order and which of them the short set lacks are read from the logic's own
/// <c>Slot</c> enum, so the slot table exists once.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class CustomizerGenerator : IIncrementalGenerator
{
    private const string Namespace = "CarTuner.Logic.Scripts.Car";
    private const string AttributeName = Namespace + ".CustomizerAttribute";
    private const string BaseName = Namespace + ".Customizer";
    private const string SlotEnumName = Namespace + ".Slot";
    private const string SlotSetEnumName = Namespace + ".SlotSet";
    private const string NamingEnumName = Namespace + ".SlotNaming";
    private const string FullSetOnlyName = Namespace + ".FullSetOnlyAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var results = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (syntax, cancel) => Analyze(syntax, cancel));

        // Runs only for results that differ from the previous run's, so it must depend on nothing
        // but the result itself.
        context.RegisterSourceOutput(results, static (output, result) =>
        {
            foreach (var diagnostic in result.Diagnostics)
            {
                output.ReportDiagnostic(diagnostic.ToDiagnostic());
            }

            if (result.Model is { } model)
            {
                // Hint names must be unique within a generator, hence the namespace in front:
                // Ikcoc gives CarTuner.Logic.Scripts.Car.Ikcoc.g.cs. In the global namespace the
                // class name stands alone, without a leading dot.
                var hint = model.Namespace.Length == 0 ? model.ClassName : $"{model.Namespace}.{model.ClassName}";
                output.AddSource($"{hint}.g.cs", CustomizerEmitter.Emit(model));
            }
        });
    }

    /// <summary>
    /// Returns Nothing when the attribute or the enums can't be read, a result with only faults
    /// when a check fails, and otherwise one with only a model. Past the early returns the checks
    /// don't stop at the first fault, so one build shows them together.
    /// </summary>
    private static CustomizerResult Analyze(GeneratorAttributeSyntaxContext syntax, CancellationToken cancel)
    {
        if (syntax.TargetSymbol is not INamedTypeSymbol type || syntax.Attributes.FirstOrDefault() is not { } attribute)
        {
            return CustomizerResult.Nothing;
        }

        var compilation = syntax.SemanticModel.Compilation;
        var slotEnum = compilation.GetTypeByMetadataName(SlotEnumName);
        var setEnum = compilation.GetTypeByMetadataName(SlotSetEnumName);
        var namingEnum = compilation.GetTypeByMetadataName(NamingEnumName);
        if (slotEnum is null || setEnum is null || namingEnum is null || attribute.ConstructorArguments.Length != 2
            || attribute.ConstructorArguments.Any(a => a.Kind == TypedConstantKind.Error))
        {
            // The compiler reports a broken attribute itself.
            return CustomizerResult.Nothing;
        }

        cancel.ThrowIfCancellationRequested();
        var declaration = (ClassDeclarationSyntax)syntax.TargetNode;
        var name = type.Name;
        // Faults of the class itself are placed on its name, not on the whole declaration.
        var where = declaration.Identifier.GetLocation();
        var faults = new List<DiagnosticInfo>();

        if (!declaration.Modifiers.Any(SyntaxKind.PartialKeyword))
        {
            faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.NotPartial, where, name));
        }

        if (type.ContainingType is not null || type.IsGenericType)
        {
            faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.NotTopLevel, where, name));
        }

        // Compares the immediate base only, so a class derived from another customizer is refused
        // as well.
        if (type.BaseType?.ToDisplayString() != BaseName)
        {
            faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.WrongBase, where, name));
        }

        // Faults in the attribute's values point at the attribute; the class name serves when its
        // syntax is not available.
        var attributeWhere = attribute.ApplicationSyntaxReference?.GetSyntax(cancel).GetLocation() ?? where;
        var setName = MemberName(setEnum, attribute.ConstructorArguments[0]);
        var naming = MemberName(namingEnum, attribute.ConstructorArguments[1]);
        if (setName is null)
        {
            faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.UnknownValue, attributeWhere, name, "SlotSet", Text(attribute.ConstructorArguments[0])));
        }

        if (naming is null)
        {
            faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.UnknownValue, attributeWhere, name, "SlotNaming", Text(attribute.ConstructorArguments[1])));
        }

        // An unknown set also counts as not short, which keeps every slot in the list while the
        // remaining checks run.
        var isShort = setName == "Short";
        var all = SlotsOf(slotEnum, compilation.GetTypeByMetadataName(FullSetOnlyName));
        // The filter keeps the enum's value order, which becomes the order of the slots in the
        // model.
        var slots = all.Where(s => !(isShort && s.FullSetOnly)).ToList();
        // Filled by the checks below and read again for the model, where a slot in this set gets
        // ShownAtStart false.
        var unshown = new HashSet<string>();
        foreach (var argument in attribute.NamedArguments)
        {
            if (argument.Key != "NotShownAtStart" || argument.Value.Kind != TypedConstantKind.Array)
            {
                continue;
            }

            foreach (var entry in argument.Value.Values)
            {
                // Each entry gets at most one fault, tested in this order: not a member, not in
                // the set, already named. The set test is skipped when the set itself is unknown,
                // since that fault is already recorded and there is no set name for the message.
                var slot = MemberName(slotEnum, entry);
                if (slot is null)
                {
                    faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.UnknownValue, attributeWhere, name, "Slot", Text(entry)));
                }
                else if (setName is not null && !slots.Any(s => s.Name == slot))
                {
                    // With SlotSet.Short and Slot.Door, the filtered list has no Door, so the
                    // message ends "its short slot set has no Door slot".
                    faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.SlotNotInSet, attributeWhere, name, slot, setName.ToLowerInvariant()));
                }
                else if (!unshown.Add(slot))
                {
                    faults.Add(DiagnosticInfo.Create(CustomizerDiagnostics.SlotTwice, attributeWhere, name, slot));
                }
            }
        }

        // A single fault withholds the model, so no source is written for a class whose
        // declaration is wrong.
        if (faults.Count > 0)
        {
            return new CustomizerResult(null, new EquatableArray<DiagnosticInfo>([.. faults]));
        }

        // Only strings and flags go in. Under Suffixed, a class Saipac gets the suffix "Saipac"
        // and so names such as ColorNumberSaipac; otherwise the suffix is empty.
        var model = new CustomizerModel(
            type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString(),
            name,
            naming == "Suffixed" ? name : "",
            new EquatableArray<SlotModel>([.. slots.Select(s => new SlotModel(s.Name, !unshown.Contains(s.Name)))]));
        return new CustomizerResult(model, default);
    }

    /// <summary>The slots of the <c>Slot</c> enum in slot order, with the mark of those only the full set has.</summary>
    private static List<(string Name, bool FullSetOnly)> SlotsOf(INamedTypeSymbol slotEnum, INamedTypeSymbol? fullSetOnly) =>
        [.. slotEnum.GetMembers()
            .OfType<IFieldSymbol>()
            .Where(f => f.HasConstantValue)
            .OrderBy(f => System.Convert.ToInt64(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture))
            .Select(f => (f.Name, f.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, fullSetOnly))))];

    /// <summary>The name of the enum member with the constant's value, or null when none has it.</summary>
    private static string? MemberName(INamedTypeSymbol enumType, TypedConstant value) =>
        value.Value is null
            ? null
            : enumType.GetMembers().OfType<IFieldSymbol>().FirstOrDefault(f => f.HasConstantValue && Equals(f.ConstantValue, value.Value))?.Name;

    /// <summary>
    /// The raw constant for a message: an enum constant holds its underlying number, so an
    /// undefined value shows as that number.
    /// </summary>
    private static string Text(TypedConstant value) => value.Value?.ToString() ?? "null";
}
