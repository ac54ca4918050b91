using System.Globalization;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The collections of a window run, looked for after every frame: those in a frame that opened a
/// scene (the window collects then on purpose, before the scene's first picture) are told apart
/// from those in play, each of which goes to the log with its frame, scene, generation and pause.
/// From window frame 600 on it also counts the bytes the window's thread and the whole process
/// allocate in play, the frames that opened a scene left out (--stats). Looking costs a few counters a frame, and makes nothing.
/// </summary>
internal sealed class CollectionWatch
{
    private readonly int[] _counts = new int[GC.MaxGeneration + 1];
    private readonly int[] _inPlay = new int[GC.MaxGeneration + 1];
    private readonly int[] _made = new int[GC.MaxGeneration + 1];
    private TimeSpan _paused;
    private int _frames;
    private readonly (int Frame, long Bytes)[] _allocating = new (int, long)[8];
    private int _allocatingCount;
    private long _threadAt;
    private long _processAt;

    /// <summary>The window frame from which the bytes allocated are counted: the scene has started and what it shows has been made once.</summary>
    public const int CountedFrom = 600;

    public CollectionWatch()
    {
        for (var g = 0; g < _counts.Length; g++)
        {
            _counts[g] = GC.CollectionCount(g);
        }

        _paused = GC.GetTotalPauseDuration();
    }

    /// <summary>Collections in play whose oldest generation was <paramref name="generation"/>.</summary>
    public int InPlay(int generation) => generation < _inPlay.Length ? _inPlay[generation] : 0;

    /// <summary>Collections in frames that opened a scene.</summary>
    public int AtActivation { get; private set; }

    public double LongestPauseInPlayMs { get; private set; }

    /// <summary>Window frames looked at after frame <see cref="CountedFrom"/>.</summary>
    public int CountedFrames => Math.Max(0, _frames - CountedFrom);

    /// <summary>Bytes the window's thread allocated in the frames after frame <see cref="CountedFrom"/>, but those that opened a scene.</summary>
    public long ThreadBytes { get; private set; }

    /// <summary>The first frames in play whose window thread allocated (the engine's frame number, bytes): where to look.</summary>
    public ReadOnlySpan<(int Frame, long Bytes)> AllocatingFrames => _allocating.AsSpan(0, _allocatingCount);

    /// <summary>Bytes every thread of the process allocated in those frames.</summary>
    public long ProcessBytes { get; private set; }

    /// <param name="activation">The frame opened a scene (and collected on purpose).</param>
    /// <remarks>Called on the window's thread at the end of each frame.</remarks>
    public void Frame(EngineLog log, int frame, string scene, bool activation)
    {
        if (++_frames >= CountedFrom)
        {
            // A frame that opened a scene (its build, when a script loads it) is no frame of play.
            var thread = GC.GetAllocatedBytesForCurrentThread();
            var process = GC.GetTotalAllocatedBytes();
            if (_frames > CountedFrom && !activation)
            {
                (ThreadBytes, ProcessBytes) = (ThreadBytes + (thread - _threadAt), ProcessBytes + (process - _processAt));
                if (thread != _threadAt && _allocatingCount < _allocating.Length)
                {
                    _allocating[_allocatingCount++] = (frame, thread - _threadAt);
                }
            }

            (_threadAt, _processAt) = (thread, process);
        }

        // A collection of generation g counts in every generation up to g, so those of g alone
        // are its count's move less the move of the generation above.
        var oldest = -1;
        var made = 0;
        var above = 0;
        for (var g = _counts.Length - 1; g >= 0; g--)
        {
            var now = GC.CollectionCount(g);
            var moved = now - _counts[g];
            _counts[g] = now;
            _made[g] = moved - above;
            above = moved;
            if (_made[g] > 0 && oldest < 0)
            {
                oldest = g;
            }

            made = Math.Max(made, moved);
        }

        if (made == 0)
        {
            return;
        }

        var paused = GC.GetTotalPauseDuration();
        var pause = (paused - _paused).TotalMilliseconds;
        _paused = paused;
        if (activation)
        {
            AtActivation += made;
            return;
        }

        for (var g = 0; g < _made.Length; g++)
        {
            _inPlay[g] += _made[g];
        }

        LongestPauseInPlayMs = Math.Max(LongestPauseInPlayMs, pause);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"collection in play: {made} (the oldest of generation {oldest}) at frame {frame} in '{scene}', paused {pause:0.0} ms"));
    }

    /// <summary>The collections in words, for the run's last line.</summary>
    public string Describe() => _inPlay.Sum() == 0
        ? $"no collection in play ({AtActivation} at scene openings)"
        : string.Create(CultureInfo.InvariantCulture, $"collections in play: gen0 {_inPlay[0]}, gen1 {_inPlay[1]}, gen2 {_inPlay[2]}, longest pause {LongestPauseInPlayMs:0.0} ms ({AtActivation} at scene openings)");
}
