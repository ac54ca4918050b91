using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using CarTuner.Engine.SceneFiles;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>A public operation of a component that a button or a script can call.</summary>
public sealed class OperationInfo(MethodInfo method)
{
    public MethodInfo Method { get; } = method;

    public string Name => Method.Name;

    /// <summary>The one parameter's type, or null for an operation without arguments.</summary>
    public Type? ParameterType { get; } = method.GetParameters() is [var p] ? p.ParameterType : null;

    /// <summary>Calls the operation; exceptions come out as they were thrown.</summary>
    public void Invoke(GameComponent component, object? argument) =>
        Method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, ParameterType is null ? null : [argument], CultureInfo.InvariantCulture);
}

/// <summary>
/// What the engine knows of one component type, found by reflection once per type and cached:
/// its public fields in declaration order and its public operations by name.
/// </summary>
public sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> BaseByName = new(StringComparer.Ordinal);
    private readonly List<Type> _hierarchy = [];
    private Dictionary<string, OperationInfo>? _operations;
    private readonly Dictionary<string, FieldInfo> _fieldsByName;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        var hierarchy = _hierarchy;
        for (var t = type; t is not null && t != typeof(GameComponent); t = t.BaseType)
        {
            hierarchy.Insert(0, t);
        }

        // Base fields first, then each type's own in the order they are declared (which reflection
        // keeps, here and in an ahead-of-time build; no metadata tokens, which such a build lacks).
        Fields = [.. hierarchy.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))];
        _fieldsByName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

        OverridesFrameStep = type.GetMethod("OnFrame", BindingFlags.NonPublic | BindingFlags.Instance)?.DeclaringType != typeof(GameComponent);
        OverridesContact = type.GetMethod("OnContact", BindingFlags.NonPublic | BindingFlags.Instance)?.DeclaringType != typeof(GameComponent);
    }

    public Type Type { get; }

    public string Name => Type.Name;

    /// <summary>Public instance fields, in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    public IEnumerable<OperationInfo> Operations => OperationTable().Values;

    internal bool OverridesFrameStep { get; }

    internal bool OverridesContact { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    public FieldInfo? FindField(string name) => _fieldsByName.GetValueOrDefault(name);

    public OperationInfo? FindOperation(string name) => OperationTable().GetValueOrDefault(name);

    // Found when first asked for (a button, a script, the reference): a scene holds many
    // components that nothing calls, such as the customizers of hidden vehicles.
    private Dictionary<string, OperationInfo> OperationTable() => LazyInitializer.EnsureInitialized(ref _operations, () =>
    {
        var operations = new Dictionary<string, OperationInfo>(StringComparer.Ordinal);
        foreach (var t in _hierarchy)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                {
                    continue;
                }

                // A type's own declaration wins over a base's of the same name.
                operations[m.Name] = new OperationInfo(m);
            }
        }

        return operations;
    });

    /// <summary>
    /// The component type of that class name among the game's components, or null: the game's own
    /// assembly first (every shipped name is found there, without looking further), then the
    /// other assemblies that may hold components (see <see cref="ComponentTypes"/>).
    /// </summary>
    public static Type? FindType(string className)
    {
        if (ByName.TryGetValue(className, out var known))
        {
            return known;
        }

        // Misses are not cached: an assembly with more components may load later (tests).
        var found = Array.Find(GameTypes, t => t.Name == className)
            ?? ComponentTypes().FirstOrDefault(t => t.Name == className);
        if (found is not null)
        {
            ByName[className] = found;
        }

        return found;
    }

    /// <summary>
    /// A type that the game's components derive from, of that class name (the vehicles'
    /// <c>Customizer</c>), or null: a binding may name one to reach any of them.
    /// </summary>
    public static Type? FindBaseType(string className)
    {
        if (BaseByName.TryGetValue(className, out var known))
        {
            return known;
        }

        var found = BaseTypes().FirstOrDefault(t => t.Name == className);
        if (found is not null)
        {
            BaseByName[className] = found;
        }

        return found;
    }

    /// <summary>
    /// The component type of that name, else the base type of that name (what a binding may name):
    /// a base type found once is not looked for again among the concrete ones, where it is never found.
    /// </summary>
    /// <remarks>
    /// The game's own assembly is looked through first, its component types and then their bases,
    /// so that a shipped base name (the vehicles' <c>Customizer</c>) is found without going through
    /// every other loaded assembly's types; then the other assemblies, in the same order.
    /// </remarks>
    public static Type? FindTypeOrBase(string className)
    {
        if (BaseByName.TryGetValue(className, out var known) || ByName.TryGetValue(className, out known))
        {
            return known;
        }

        var logic = GameTypes;
        if (Array.Find(logic, t => t.Name == className) is { } type)
        {
            ByName[className] = type;
            return type;
        }

        if (Bases(logic).FirstOrDefault(t => t.Name == className) is { } shipped)
        {
            BaseByName[className] = shipped;
            return shipped;
        }

        return FindType(className) ?? FindBaseType(className);
    }

    /// <summary>The abstract types between the component base class and the concrete component types.</summary>
    public static IEnumerable<Type> BaseTypes() => Bases(ComponentTypes());

    private static IEnumerable<Type> Bases(IEnumerable<Type> componentTypes) =>
        componentTypes.SelectMany(t => Bases(t.BaseType)).Where(t => t.IsAbstract).Distinct();

    // A component type's bases up to, without, the component base class itself.
    private static IEnumerable<Type> Bases(Type? type)
    {
        for (var t = type; t is not null && t != typeof(GameComponent) && typeof(GameComponent).IsAssignableFrom(t); t = t.BaseType)
        {
            yield return t;
        }
    }

    /// <summary>
    /// Every concrete component type: the game's own assembly's (named first: it may not be loaded
    /// yet when the first scene is read), then those of the other loaded assemblies that are not
    /// strong-named (the platform's and the libraries' are; a game's or a test's are not). Each
    /// assembly is looked through once. Nothing here needs an assembly's references or metadata
    /// tokens, so an ahead-of-time build finds the same.
    /// </summary>
    public static IEnumerable<Type> ComponentTypes()
    {
        var logic = typeof(GameComponent).Assembly;
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a != logic && !a.IsDynamic && MayHoldComponents(a))
            .Prepend(logic)
            .SelectMany(TypesOf);
    }

    /// <summary>The concrete component types of the game's own assembly: the first of <see cref="ComponentTypes"/>.</summary>
    public static IReadOnlyList<Type> GameComponentTypes() => GameTypes;

    private static Type[] GameTypes => TypesOf(typeof(GameComponent).Assembly);

    private static readonly ConcurrentDictionary<Assembly, Type[]> ByAssembly = new();

    private static bool MayHoldComponents(Assembly assembly) => assembly.GetName().GetPublicKeyToken() is not { Length: > 0 };

    private static Type[] TypesOf(Assembly assembly) => ByAssembly.GetOrAdd(assembly, static a =>
    {
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        return [.. types.OfType<Type>().Where(t => t.IsClass && !t.IsAbstract && t.IsPublic && typeof(GameComponent).IsAssignableFrom(t))];
    });

    /// <summary>
    /// What a scene file writes for the field ("a whole number", "a list (of ...) or null"), or
    /// null when scene files cannot set it (read-only, or a type they cannot give).
    /// </summary>
    public static string? ValueText(FieldInfo field) => field.IsInitOnly ? null : ValueConverter.For(field.FieldType)?.Expected;

    /// <summary>What a script or a button passes to the operation, or null when it takes no argument.</summary>
    public static string? ArgumentText(OperationInfo operation) =>
        operation.ParameterType is { } type ? ValueConverter.For(type)?.Expected ?? $"a {type.Name} (no scene value)" : null;

    /// <summary>The names of a type's operations, for messages.</summary>
    public string OperationNames() => string.Join(", ", OperationTable().Keys);

    /// <summary>The names of a type's fields, for messages.</summary>
    public string FieldNames() => string.Join(", ", Fields.Select(f => f.Name));
}
