using System.Collections.Concurrent;

namespace CarTuner.Desktop.Ui;

/// <summary>
/// Short messages for the player (a link nothing on this computer opens), posted from any thread
/// (the link opener reports from its own) and handed to the engine's notice by the window.
/// </summary>
internal sealed class PlayerNotices
{
    private readonly ConcurrentQueue<string> _posted = new();

    /// <summary>Posts a message (any thread).</summary>
    public void Post(string message) => _posted.Enqueue(message);

    /// <summary>The oldest message posted and not yet taken (the window takes them every frame, so this makes no sequence).</summary>
    public bool TryTake(out string message) => _posted.TryDequeue(out message!);
}
