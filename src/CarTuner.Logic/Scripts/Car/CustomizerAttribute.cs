namespace CarTuner.Logic.Scripts.Car;

/// <summary>
/// Declares a vehicle customizer: a partial class derived from <see cref="Customizer"/> whose part
/// slots are written at compile time from its slot set and naming.
/// </summary>
/// <example><c>[Customizer(SlotSet.Full, SlotNaming.Plain)] public partial class Audi : Customizer;</c></example>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class CustomizerAttribute(SlotSet slots, SlotNaming naming) : Attribute
{
    public SlotSet Slots { get; } = slots;

    public SlotNaming Naming { get; } = naming;

    /// <summary>
    /// Slots of the set that are loaded but not shown at start-up: their alternatives keep the
    /// scene's activation until the slot's next operation first runs. Empty: every slot is shown.
    /// </summary>
    public Slot[] NotShownAtStart { get; init; } = [];
}

/// <summary>Which part slots a customizer has.</summary>
public enum SlotSet
{
    /// <summary>All 19 slots.</summary>
    Full,

    /// <summary>The 14 slots without Door, Rekab, Police, Dash and Farman.</summary>
    Short,
}

/// <summary>How a customizer's fields, operations and keys are named.</summary>
public enum SlotNaming
{
    /// <summary>By the slot alone (<c>ColorNumber</c>, <c>NextColor</c>): the stored choices are shared with every plain member.</summary>
    Plain,

    /// <summary>With the class name appended (<c>ColorNumberSaipac</c>, <c>NextColorSaipac</c>): the stored choices are the member's own.</summary>
    Suffixed,
}
