using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>A part slot with the fault the storm must find: its next step goes one past the end before it wraps.</summary>
public sealed class SlipSlot : GameComponent
{
    public int ItemNumber;
    public ISceneObject?[]? Items;

    public void NextItem()
    {
        ItemNumber++;
        if (ItemNumber > Items!.Length)
        {
            ItemNumber = 0;
        }
    }
}

/// <summary>The same slot done right: it wraps at the end.</summary>
public sealed class SoundSlot : GameComponent
{
    public int ItemNumber;
    public ISceneObject?[]? Items;

    public void NextItem()
    {
        ItemNumber++;
        if (ItemNumber >= Items!.Length)
        {
            ItemNumber = 0;
        }
    }

    public void BackItem()
    {
        ItemNumber--;
        if (ItemNumber < 0)
        {
            ItemNumber = Items!.Length - 1;
        }
    }
}

/// <summary>Starts one more routine every frame, none of which ends: what the soak must see grow.</summary>
public sealed class PilingRoutines : GameComponent
{
    protected override void OnFrame() => RunRoutine(Forever());

    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1);
        }
    }
}
