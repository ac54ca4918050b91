/*
 * Expected data for checks on the customizer classes: two ordered slot lists, and one row per
 * class that picks between them by the word "full" or "short". The word "plain" or "suffixed"
 * tells whether the class name is part of its member names and store keys, as in ColorNumber
 * against ColorNumberSaipac. The two words vary independently: Peud is short but plain, Saipac
 * full but suffixed.
 */
namespace CarTuner.Logic.Tests.Garage;

/// <summary>
/// The customizer members and their slots as the game's member table lists them, written out
/// here so that the tests do not take them from the code under test.
/// </summary>
internal static class CustomizerTable
{
    /// <summary>
    /// Nineteen slots, and the order matters: start-up shows them in this sequence, Color first.
    /// Member names are built on the entry, so Color gives Colors, ColorNumber, NextColor,
    /// SelectColor and ShowColors, and the spelling has to stay exact.
    /// </summary>
    public static readonly string[] FullSet =
        ["Color", "Ringa", "Ringb", "Ringc", "Ringd", "Glass", "Glassa", "Hood", "Roof", "Bal",
         "Ezo", "Bicycle", "Pake", "Door", "Rekab", "Lable", "Police", "Dash", "Farman"];

    /// <summary>
    /// The full set less Door, Rekab, Police, Dash and Farman, which leaves fourteen; Lable follows
    /// Pake directly.
    /// </summary>
    public static readonly string[] ShortSet =
        ["Color", "Ringa", "Ringb", "Ringc", "Ringd", "Glass", "Glassa", "Hood", "Roof", "Bal",
         "Ezo", "Bicycle", "Pake", "Lable"];

    /// <summary>Class, slot set, names, and the slots its start-up leaves unshown.</summary>
    public static readonly (string Class, string Set, string Names, string[] Unshown)[] Members =
    [
        ("Audi", "full", "plain", []), ("Bmw", "full", "plain", []), ("Boxster", "full", "plain", []),
        ("FoRd", "full", "plain", []), ("gta", "full", "plain", []), ("Ikcoa", "short", "suffixed", []),
        ("Ikcob", "short", "suffixed", []), ("Ikcoc", "full", "plain", []), ("Ikcod", "full", "plain", []),
        ("Ikcoe", "full", "plain", []), ("Ikcof", "full", "plain", []), ("Ikcog", "full", "plain", []),
        ("Ikcoh", "full", "plain", []), ("Ikcoi", "full", "plain", []),
        ("Ikcoj", "full", "plain", ["Door", "Rekab", "Lable", "Police"]),
        ("Lambo", "full", "plain", []), ("Land", "full", "plain", []), ("Maasima", "full", "plain", []),
        ("Mazda", "full", "plain", []), ("Mazeratii", "full", "plain", []), ("Mistu", "full", "plain", []),
        ("Pana", "full", "plain", []), ("Peua", "short", "suffixed", []), ("Peub", "short", "suffixed", []),
        ("Peuc", "short", "suffixed", []), ("Peud", "short", "plain", []), ("Peue", "full", "plain", []),
        ("Peuf", "full", "plain", []), ("Peug", "full", "plain", []), ("Peuh", "full", "plain", []),
        ("Reu", "full", "plain", []), ("Saipaa", "short", "suffixed", []), ("Saipab", "short", "suffixed", []),
        ("Saipac", "full", "suffixed", []), ("Saipad", "full", "plain", []), ("Saipae", "full", "plain", []),
        ("Saipaf", "full", "plain", []), ("Saipag", "full", "plain", []), ("Saipah", "full", "plain", []),
        ("Saipai", "full", "plain", []), ("Saipaj", "full", "plain", []), ("Xan", "full", "plain", []),
    ];
}
