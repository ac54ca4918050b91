using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Car;

/// <summary>
/// Base of the vehicle customizers. Each member is declared in one line with
/// <see cref="CustomizerAttribute"/>; its part slots (selection index, alternatives, the load,
/// show, next and select operations) and its start-up are written at compile time from that
/// declaration, on top of <see cref="PartSlot"/> and the helpers here.
/// </summary>
/// <remarks>
/// Declares no public field or operation, so a member's fields and operations are exactly its
/// slots'.
/// </remarks>
public abstract class Customizer : GameComponent
{
    private Action? _showPending;
    private ISceneObject?[]? _pendingAlternatives;
    private int _pendingIndex;

    /// <summary>Loads every slot, then shows the slots of the member's start-up list one by one.</summary>
    protected abstract override void OnStarted();

    /// <summary>The choice stored under <paramref name="key"/>; 0 when none was stored.</summary>
    protected int Load(string key) => Host.Settings.Read(key);

    /// <summary>Stores a choice under <paramref name="key"/> as it stands, in range or not.</summary>
    protected void Store(string key, int index) => Host.Settings.Write(key, index);

    /// <summary>
    /// One show of the start-up on its own: a fault in it is logged under
    /// <paramref name="operation"/> (the slot's show operation) and the start-up goes on with the
    /// next slot, so one bad list leaves the rest of the car dressed.
    /// </summary>
    protected void ShowAtStart(string operation, ISceneObject?[]? alternatives, int index)
    {
        _pendingAlternatives = alternatives;
        _pendingIndex = index;

        // One step delegate for the life of the component, not one per slot.
        RunIsolated(operation, _showPending ??= ShowPending);
        _pendingAlternatives = null;
    }

    private void ShowPending() => PartSlot.Show(_pendingAlternatives, _pendingIndex);

    /// <summary>Stores every slot's choice as it is shown: what leaving the garage to drive keeps.</summary>
    internal void KeepShownParts() => KeepEverySlot();

    /// <summary>Loads every slot's kept choice and shows it: what leaving the garage without keeping puts back.</summary>
    internal void PutBackKeptParts() => PutBackEverySlot();

    /// <summary>How many slots show another choice than the one kept.</summary>
    internal int PartsNotKept() => CountNotKept();

    /// <summary>Calls every slot's select operation, in slot order (written with the slots).</summary>
    protected virtual void KeepEverySlot()
    {
    }

    /// <summary>Loads every slot, then shows every slot's choice one by one (written with the slots).</summary>
    protected virtual void PutBackEverySlot()
    {
    }

    /// <summary>The slots whose shown choice is not the stored one (written with the slots).</summary>
    protected virtual int CountNotKept() => 0;

    /// <summary>Shows a slot's kept choice on its own, as the start-up does: a fault leaves the other slots dressed.</summary>
    protected void ShowKept(string operation, ISceneObject?[]? alternatives, int index) => ShowAtStart(operation, alternatives, index);

    /// <summary>1 when the choice stored under <paramref name="key"/> is not <paramref name="index"/>.</summary>
    protected int NotKept(string key, int index) => Load(key) == index ? 0 : 1;
}
