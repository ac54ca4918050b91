using System.Reflection;
using CarTuner.Logic.Platform;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Catalog;

/// <summary>One part slot of a customizer class, with the names its scenes use.</summary>
/// <param name="Slot">The slot's own name (Color, Ringa, …, Farman).</param>
internal sealed record SlotNames(string Slot, string IndexField, string ListField, string Next, string Select);

/// <summary>
/// The part slots of the customizer classes, read from the logic itself: a slot is an integer
/// selection index <c>{Slot}Number{suffix}</c> with its list <c>{Slot}s{suffix}</c> and its
/// operations <c>Next{Slot}{suffix}</c> and <c>Select{Slot}{suffix}</c>, in field order.
/// </summary>
internal static class CustomizerSlots
{
    private const string Number = "Number";

    /// <summary>The component class of that name in the logic.</summary>
    public static Type FindClass(string name) =>
        ComponentTypes().FirstOrDefault(t => t.Name == name)
        ?? throw new GeneratorException($"the logic has no component class named '{name}'.");

    public static IEnumerable<Type> ComponentTypes() =>
        typeof(GameComponent).Assembly.GetTypes().Where(t => t.IsPublic && t.IsClass && !t.IsAbstract && typeof(GameComponent).IsAssignableFrom(t));

    public static IReadOnlyList<SlotNames> Of(string className)
    {
        var type = FindClass(className);
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToList();
        var slots = new List<SlotNames>();
        foreach (var index in fields.Where(f => f.FieldType == typeof(int)))
        {
            var at = index.Name.IndexOf(Number, StringComparison.Ordinal);
            if (at <= 0)
            {
                throw new GeneratorException($"'{className}.{index.Name}' is an integer field but no selection index (Slot{Number}).");
            }

            var slot = index.Name[..at];
            var suffix = index.Name[(at + Number.Length)..];
            var names = new SlotNames(slot, index.Name, $"{slot}s{suffix}", $"Next{slot}{suffix}", $"Select{slot}{suffix}");
            if (fields.Find(f => f.Name == names.ListField) is not { } list || list.FieldType != typeof(ISceneObject[]))
            {
                throw new GeneratorException($"'{className}' has the selection index '{index.Name}' but no list of objects '{names.ListField}'.");
            }

            foreach (var operation in new[] { names.Next, names.Select })
            {
                if (type.GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null)
                {
                    throw new GeneratorException($"'{className}' has the slot '{slot}' but no operation '{operation}'.");
                }
            }

            slots.Add(names);
        }

        if (slots.Count == 0)
        {
            throw new GeneratorException($"'{className}' has no part slots: it is not a vehicle customizer.");
        }

        return slots;
    }
}
