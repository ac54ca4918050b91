using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Car;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The garage's vehicle selector: shows one vehicle of <see cref="Bikes"/>, steps forwards and
/// backwards through them, and stores the confirmed one under "BikeNumber". Works like a
/// customizer's part slot, with a backward step besides.
/// </summary>
public sealed class SelectPlayer : GameComponent
{
    /// <summary>The shown vehicle's position in <see cref="Bikes"/>; loaded from the store at start.</summary>
    public int BikeNumber;

    /// <summary>The vehicles, in stepping order.</summary>
    public ISceneObject?[]? Bikes;

    protected override void OnStarted()
    {
        Load();
        ShowBikes();
    }

    /// <summary>Loads the stored vehicle choice, as it stands.</summary>
    public void Load() => BikeNumber = Host.Settings.Read(nameof(BikeNumber));

    /// <summary>Hides every vehicle, then shows the selected one.</summary>
    public void ShowBikes() => PartSlot.Show(Bikes, BikeNumber);

    /// <summary>Stores the vehicle choice.</summary>
    public void Select() => Host.Settings.Write(nameof(BikeNumber), BikeNumber);

    /// <summary>Steps to the next vehicle, back to the first after the last, and shows it.</summary>
    public void NextBike() => PartSlot.Next(ref BikeNumber, Bikes);

    /// <summary>Steps to the previous vehicle, on to the last before the first, and shows it.</summary>
    public void BackBike() => PartSlot.Back(ref BikeNumber, Bikes);
}
