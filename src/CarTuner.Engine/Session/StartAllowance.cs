using System.Runtime;

namespace CarTuner.Engine.Session;

/// <summary>
/// The first session of a process opens without a collection: its content, starting scene and
/// engine are read and built in a region the collector leaves alone (<see cref="GC.TryStartNoGCRegion(long)"/>,
/// up to <see cref="Bytes"/>), ended once the scene is open. The menu's start allocates about
/// 17 MB, and a gen0 collection in the middle of it copied what was already read; the window
/// collects the whole of it on purpose once the menu is on the screen. Past the allowance, or
/// where the region cannot be had (another is open, the collector refuses), the collector works
/// as ever.
/// </summary>
internal static class StartAllowance
{
    /// <summary>What the start may allocate without a collection.</summary>
    public const long Bytes = 64L << 20;

    private static readonly Lock Gate = new();
    private static bool _used;
    private static bool _open;

    /// <summary>Opens the region, for the first session of the process only.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (_used)
            {
                return;
            }

            _used = true;
            try
            {
                _open = GC.TryStartNoGCRegion(Bytes);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                // A region already open elsewhere, or an allowance larger than the collector gives.
            }
        }
    }

    /// <summary>Ends the region if it is still open (a collection past the allowance ends it by itself).</summary>
    public static void End()
    {
        lock (Gate)
        {
            if (!_open)
            {
                return;
            }

            _open = false;
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                try
                {
                    GC.EndNoGCRegion();
                }
                catch (InvalidOperationException)
                {
                    // Ended already: a collection was made meanwhile.
                }
            }
        }
    }
}
