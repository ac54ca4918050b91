using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Marks a garage row whose part on show is not the one kept: the shown alternative (the first
/// active one of the row's list) against the position stored under the row's settings key.
/// </summary>
public sealed class KeptMark : GameComponent
{
    /// <summary>The row's alternatives, the same list its customizer steps through.</summary>
    public ISceneObject?[]? Alternatives;

    /// <summary>The settings key the row's choice is kept under.</summary>
    public string Key = "";

    /// <summary>What the row shows while its choice is not kept.</summary>
    public string NotKept = "*";

    /// <summary>The mark as shown now: <see cref="NotKept"/> or empty.</summary>
    public string Mark = "";

    protected override void OnFrame()
    {
        var shown = -1;
        var list = Alternatives ?? [];
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is { IsActive: true })
            {
                shown = i;
                break;
            }
        }

        // Nothing shown (a stored position the list does not cover) is no choice to keep.
        Mark = shown >= 0 && shown != Host.Settings.Read(Key) ? NotKept : "";
    }
}
