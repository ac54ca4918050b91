using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Car;

/// <summary>
/// Showing and stepping one selection index over its alternatives: the part slots of the
/// customizers and the vehicle list of the selector work alike.
/// </summary>
/// <remarks>
/// Nothing is checked up front. A missing list, an empty entry or an index outside the list
/// faults where it is met (a <see cref="NullReferenceException"/> or an
/// <see cref="IndexOutOfRangeException"/>), and what was done before stays done. Arithmetic wraps
/// on 32 bits.
/// </remarks>
public static class PartSlot
{
    /// <summary>Hides every alternative in list order, the selected one too, then shows the one at <paramref name="index"/>.</summary>
    public static void Show(ISceneObject?[]? alternatives, int index)
    {
        var list = alternatives!;
        for (var i = 0; i < list.Length; i++)
        {
            list[i]!.Deactivate();
        }

        list[index]!.Activate();
    }

    /// <summary>Steps <paramref name="index"/> forwards, back to 0 past the end, then shows it.</summary>
    /// <remarks>The field holds the new value before the list is looked at.</remarks>
    public static void Next(ref int index, ISceneObject?[]? alternatives)
    {
        index = unchecked(index + 1);
        if (index >= alternatives!.Length)
        {
            index = 0;
        }

        Show(alternatives, index);
    }

    /// <summary>Steps <paramref name="index"/> backwards, to the last entry below 0, then shows it.</summary>
    /// <remarks>The field holds the new value before the list is looked at.</remarks>
    public static void Back(ref int index, ISceneObject?[]? alternatives)
    {
        index = unchecked(index - 1);
        if (index < 0)
        {
            index = alternatives!.Length - 1;
        }

        Show(alternatives, index);
    }
}
