using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Car;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The garage's vehicle selector: shows one vehicle of <see cref="Bikes"/>, steps forwards and
/// backwards through them, and stores the confirmed one under "BikeNumber". Works like a
/// customizer's part slot, with a backward step besides. Leaving the garage either keeps the car
/// and parts on show (<see cref="KeepShown"/>) or puts the kept ones back (<see cref="PutBackKept"/>).
/// </summary>
public sealed class SelectPlayer : GameComponent
{
    /// <summary>The shown vehicle's position in <see cref="Bikes"/>; loaded from the store at start.</summary>
    public int BikeNumber;

    /// <summary>The vehicles, in stepping order.</summary>
    public ISceneObject?[]? Bikes;

    // The vehicles shown since the scene opened: only their customizers can show unkept parts.
    private readonly HashSet<int> _shown = [];

    protected override void OnStarted()
    {
        Load();
        ShowBikes();
    }

    /// <summary>Loads the stored vehicle choice, as it stands.</summary>
    public void Load() => BikeNumber = Host.Settings.Read(nameof(BikeNumber));

    /// <summary>Hides every vehicle, then shows the selected one.</summary>
    public void ShowBikes()
    {
        PartSlot.Show(Bikes, BikeNumber);
        _shown.Add(BikeNumber);
    }

    /// <summary>Stores the vehicle choice.</summary>
    public void Select() => Host.Settings.Write(nameof(BikeNumber), BikeNumber);

    /// <summary>Steps to the next vehicle, back to the first after the last, and shows it.</summary>
    public void NextBike()
    {
        PartSlot.Next(ref BikeNumber, Bikes);
        _shown.Add(BikeNumber);
    }

    /// <summary>Steps to the previous vehicle, on to the last before the first, and shows it.</summary>
    public void BackBike()
    {
        PartSlot.Back(ref BikeNumber, Bikes);
        _shown.Add(BikeNumber);
    }

    /// <summary>Keeps the vehicle on show and every part it shows: what is raced is what was seen.</summary>
    public void KeepShown()
    {
        Select();
        ShownCustomizer()?.KeepShownParts();
    }

    /// <summary>
    /// Puts the kept vehicle back on show, and on every vehicle shown since the scene opened the
    /// kept parts: leaving without keeping leaves nothing unkept on the turntable.
    /// </summary>
    public void PutBackKept()
    {
        var list = Bikes ?? [];
        foreach (var i in _shown.Order())
        {
            if (i >= 0 && i < list.Length && list[i]?.FindComponent<Customizer>() is { } customizer)
            {
                customizer.PutBackKeptParts();
            }
        }

        Load();
        ShowBikes();
    }

    /// <summary>The customizer of the vehicle on show, or null.</summary>
    internal Customizer? ShownCustomizer() =>
        Bikes is { } list && BikeNumber >= 0 && BikeNumber < list.Length ? list[BikeNumber]?.FindComponent<Customizer>() : null;
}
