namespace CarTuner.Logic.Scripts;

/// <summary>
/// What a text shown every frame was last made from, so that it is made again only when that
/// changes: a text that stands still allocates nothing. Pack what the text shows into the stamp.
/// </summary>
public struct ShownStamp
{
    private long _stamp;
    private bool _made;

    /// <summary>Whether the text must be made for <paramref name="stamp"/>: true the first time and whenever it differs from the last one; remembers it.</summary>
    public bool Changed(long stamp)
    {
        if (_made && stamp == _stamp)
        {
            return false;
        }

        (_stamp, _made) = (stamp, true);
        return true;
    }
}
