using System.Collections.Concurrent;

namespace CarTuner.Desktop.Ui;

/// <summary>
/// Short messages for the player (a link nothing on this computer opens), posted from any thread
/// and shown by the window for a few seconds at the bottom of the screen.
/// </summary>
internal sealed class PlayerNotices
{
    public const double ShowSeconds = 4;

    private readonly ConcurrentQueue<string> _posted = new();

    /// <summary>The message on screen, or null.</summary>
    public string? Current { get; private set; }

    private double _until;

    /// <summary>Posts a message (any thread); the newest one posted shows.</summary>
    public void Post(string message) => _posted.Enqueue(message);

    /// <summary>Takes in what was posted since the last frame; at <paramref name="now"/> seconds of real time.</summary>
    /// <returns>The messages taken in, for the log.</returns>
    public IEnumerable<string> Update(double now)
    {
        var taken = new List<string>();
        while (_posted.TryDequeue(out var message))
        {
            taken.Add(message);
            Current = message;
            _until = now + ShowSeconds;
        }

        if (Current is not null && now >= _until)
        {
            Current = null;
        }

        return taken;
    }
}
