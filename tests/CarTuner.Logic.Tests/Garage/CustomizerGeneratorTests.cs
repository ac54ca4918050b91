/*
 * Runs the customizer generator in memory on short source texts and inspects its diagnostics, its
 * output and its caching. Compile turns a text into a library compilation that references the
 * running platform and the assembly holding Customizer. Generate runs the generator on that and
 * returns its reports, the compile errors of the combined result and the run's details. The
 * caching test drives the generator by hand instead, because it needs two runs on the same driver
 * state.
 */
using System.Collections.Immutable;
using CarTuner.Logic.Generators;
using CarTuner.Logic.Scripts.Car;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace CarTuner.Logic.Tests.Garage;

/// <summary>The customizer generator on small declarations: what it writes, and what it reports for a bad one.</summary>
public sealed class CustomizerGeneratorTests
{
    private const string Usings = "using CarTuner.Logic.Scripts.Car;\nusing CarTuner.Logic.Platform;\n";

    /// <summary>
    /// The first entry lists the assemblies of the running .NET host, so the probe compiles against
    /// the same platform as the tests. The second brings in Customizer, its attribute and the slot
    /// enums.
    /// </summary>
    private static readonly MetadataReference[] References =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(Customizer).Assembly.Location),
    ];

    /// <summary>
    /// A library needs no entry point, so a source may consist of a single class.
    /// </summary>
    private static CSharpCompilation Compile(params string[] sources) => CSharpCompilation.Create(
        "Probe",
        sources.Select(s => CSharpSyntaxTree.ParseText(Usings + s, new CSharpParseOptions(LanguageVersion.Latest))),
        References,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    private static (ImmutableArray<Diagnostic> Reported, ImmutableArray<Diagnostic> Errors, GeneratorRunResult Run) Generate(string source)
    {
        // Drivers are immutable: the results belong to the driver that the run returns, not to the
        // one created here.
        var driver = CSharpGeneratorDriver.Create(new CustomizerGenerator()).RunGeneratorsAndUpdateCompilation(Compile(source), out var output, out var reported);
        // Taken from the output compilation, so mistakes in the generated code count as well as
        // mistakes in the source.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        return (reported, errors, driver.GetRunResult().Results.Single());
    }

    [Theory]
    [InlineData("namespace Probe; [Customizer(SlotSet.Short, SlotNaming.Suffixed)] public partial class Kart : Customizer;", "ColorNumberKart", 14)]
    [InlineData("[Customizer(SlotSet.Full, SlotNaming.Plain, NotShownAtStart = [Slot.Color, Slot.Farman])] public partial class Kart : Customizer;", "ColorNumber", 17)]
    public void A_good_declaration_compiles_into_a_customizer_without_diagnostics(string source, string firstField, int shownAtStart)
    {
        var (reported, errors, run) = Generate(source);

        Assert.Empty(reported);
        Assert.Empty(errors);
        var code = Assert.Single(run.GeneratedSources).SourceText.ToString();
        Assert.Contains($"public int {firstField};", code, StringComparison.Ordinal);
        // Splitting at a text gives one piece more than its occurrences, so this counts the calls
        // written for start-up. In the second case the two slots named in NotShownAtStart are left
        // out of the 17.
        Assert.Equal(shownAtStart, code.Split("ShowAtStart(").Length - 1);
    }

    [Theory]
    [InlineData("CTG001", "[Customizer(SlotSet.Full, SlotNaming.Plain)] public class Kart : Customizer { protected override void OnStarted() { } }")]
    [InlineData("CTG002", "[Customizer(SlotSet.Full, SlotNaming.Plain)] public partial class Kart : GameComponent;")]
    [InlineData("CTG002", "[Customizer(SlotSet.Full, SlotNaming.Plain)] public partial class Kart : Audi;")]
    [InlineData("CTG003", "public static partial class Outer { [Customizer(SlotSet.Full, SlotNaming.Plain)] public partial class Kart : Customizer; }")]
    [InlineData("CTG003", "[Customizer(SlotSet.Full, SlotNaming.Plain)] public partial class Kart<T> : Customizer;")]
    [InlineData("CTG004", "[Customizer((SlotSet)7, SlotNaming.Plain)] public partial class Kart : Customizer;")]
    [InlineData("CTG004", "[Customizer(SlotSet.Full, (SlotNaming)(-1))] public partial class Kart : Customizer;")]
    [InlineData("CTG004", "[Customizer(SlotSet.Full, SlotNaming.Plain, NotShownAtStart = [(Slot)40])] public partial class Kart : Customizer;")]
    [InlineData("CTG005", "[Customizer(SlotSet.Short, SlotNaming.Plain, NotShownAtStart = [Slot.Hood, Slot.Door])] public partial class Kart : Customizer;")]
    [InlineData("CTG006", "[Customizer(SlotSet.Full, SlotNaming.Plain, NotShownAtStart = [Slot.Door, Slot.Door])] public partial class Kart : Customizer;")]
    public void A_bad_declaration_is_reported_at_the_class_and_nothing_is_written(string id, string source)
    {
        // Compile errors are ignored here: without generated code a bad declaration need not
        // compile, and only the generator's own report matters. The cases cover a class that is
        // not partial, a wrong direct base, a nested or generic class, undefined enum values, a
        // slot outside the set and a slot named twice.
        var (reported, _, run) = Generate(source);

        var diagnostic = Assert.Single(reported);
        Assert.Equal((id, DiagnosticSeverity.Error), (diagnostic.Id, diagnostic.Severity));
        Assert.Contains("'Kart'", diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Equal(2, diagnostic.Location.GetLineSpan().StartLinePosition.Line);
        Assert.Empty(run.GeneratedSources);
    }

    [Fact]
    public void An_edit_that_leaves_the_declaration_as_it_was_does_not_write_the_customizer_again()
    {
        const string Declaration = "[Customizer(SlotSet.Full, SlotNaming.Plain)] public partial class Kart : Customizer;";
        var first = Compile(Declaration);
        // Step tracking must be switched on when the driver is created; without it the run result
        // has no output steps to inspect.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new CustomizerGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // The returned driver carries the cache of the first run. Dropping it would make the
        // second run a first one, with new outputs.
        driver = driver.RunGenerators(first);

        // Only the syntax tree is replaced, so references and options stay the same and the edit
        // is the sole difference between the runs.
        var edited = first.ReplaceSyntaxTree(first.SyntaxTrees.Single(), Compile(Declaration + " // an edit\npublic class Other;").SyntaxTrees.Single());
        var run = driver.RunGenerators(edited).GetRunResult().Results.Single();

        var outputs = run.TrackedOutputSteps.SelectMany(step => step.Value).SelectMany(step => step.Outputs).ToList();
        // Assert.All passes on an empty list, so this line keeps the next one from passing without
        // checking anything.
        Assert.NotEmpty(outputs);
        Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, $"{o.Reason}"));
    }
}
