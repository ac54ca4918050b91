namespace CarTuner.Logic.Scripts.Car;

/// <summary>
/// The part slots, in slot order: the order of a customizer's fields and of its start-up. Each
/// slot's names follow from its own: <c>ColorNumber</c> (selection index and key),
/// <c>Colors</c> (alternatives), <c>Color</c> (load), <c>ShowColors</c>, <c>NextColor</c>,
/// <c>SelectColor</c>.
/// </summary>
public enum Slot
{
    Color,
    Ringa,
    Ringb,
    Ringc,
    Ringd,
    Glass,
    Glassa,
    Hood,
    Roof,
    Bal,
    Ezo,
    Bicycle,
    Pake,

    [FullSetOnly]
    Door,

    [FullSetOnly]
    Rekab,

    Lable,

    [FullSetOnly]
    Police,

    [FullSetOnly]
    Dash,

    [FullSetOnly]
    Farman,
}

/// <summary>Marks a <see cref="Slot"/> that only members of the full slot set have.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class FullSetOnlyAttribute : Attribute;
