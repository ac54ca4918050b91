using System;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace CarTuner.Logic.Generators;

/// <summary>One customizer declaration as the emitter needs it: names and flags only, no symbols.</summary>
/// <param name="Namespace">The class's namespace; empty for the global one.</param>
/// <param name="Suffix">Appended to every name and key: the class name, or empty for plain names.</param>
/// <param name="Slots">The member's slots in slot order.</param>
internal sealed record CustomizerModel(string Namespace, string ClassName, string Suffix, EquatableArray<SlotModel> Slots);

/// <summary>One part slot of a member.</summary>
internal readonly record struct SlotModel(string Name, bool ShownAtStart);

/// <summary>What the analysis of one declaration found: a model to emit, or the faults of the declaration.</summary>
internal sealed record CustomizerResult(CustomizerModel? Model, EquatableArray<DiagnosticInfo> Diagnostics)
{
    /// <summary>Neither a model nor a fault of ours (the compiler reports a broken attribute).</summary>
    public static readonly CustomizerResult Nothing = new(null, default);
}

/// <summary>A diagnostic kept by value (a location and plain texts) so that results compare by value.</summary>
internal sealed record DiagnosticInfo(string Id, string? FilePath, TextSpan Span, LinePositionSpan Lines, EquatableArray<string> Arguments)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] arguments)
    {
        var lines = location?.GetLineSpan();
        return new DiagnosticInfo(descriptor.Id, lines?.Path, location?.SourceSpan ?? default, lines?.Span ?? default, new EquatableArray<string>(arguments));
    }

    public Diagnostic ToDiagnostic()
    {
        var descriptor = Array.Find(CustomizerDiagnostics.All, d => d.Id == Id);
        var location = FilePath is null ? Location.None : Location.Create(FilePath, Span, Lines);
        return Diagnostic.Create(descriptor, location, [.. Arguments]);
    }
}
