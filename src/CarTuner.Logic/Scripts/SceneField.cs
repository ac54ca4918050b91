using System.Runtime.CompilerServices;

namespace CarTuner.Logic.Scripts;

/// <summary>Reads a field that the scene author must fill in; an empty one faults with its name.</summary>
internal static class SceneField
{
    public static T Filled<T>(T? value, [CallerArgumentExpression(nameof(value))] string field = "")
        where T : class => value ?? throw Empty(field);

    public static InvalidOperationException Empty(string field) => new($"The field '{field}' is empty: the scene must fill it in.");
}
