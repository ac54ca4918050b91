using System.Globalization;
using System.Text;
using System.Text.Json;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Window;

/// <summary>
/// Frame times of a run, kept as a histogram of 0.01 ms steps (up to 2 s; longer frames count as
/// 2 s but keep their exact maximum), so that recording a frame never allocates and the median and
/// 95th percentile come out of a fixed table.
/// </summary>
internal sealed class FrameFigures
{
    private const double Step = 0.01;
    private readonly int[] _counts = new int[200_001];

    public int Frames { get; private set; }

    /// <summary>The run's collections, where the window watches them (null: not watched, not written).</summary>
    public CollectionWatch? Collections { get; set; }

    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0)
        {
            return;
        }

        _counts[(int)Math.Min(_counts.Length - 1, Math.Round(ms / Step))]++;
        Frames++;
        MaxMs = Math.Max(MaxMs, ms);
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Frames = 0;
        MaxMs = 0;
    }

    /// <summary>The frame time that <paramref name="fraction"/> of the frames do not exceed (0 when there are none).</summary>
    public double Percentile(double fraction)
    {
        if (Frames == 0)
        {
            return 0;
        }

        var rank = Math.Max(1, (long)Math.Ceiling(fraction * Frames));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                // A step holds the times rounded to it, so its value may lie above every time in it.
                return Math.Min(i * Step, MaxMs);
            }
        }

        return MaxMs;
    }

    public double MedianMs => Percentile(0.5);

    public double P95Ms => Percentile(0.95);

    /// <summary>The figures as the --stats file holds them.</summary>
    public string ToJson(string quality, int shapes)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{ \"frames\": {Frames}, \"median_ms\": {MedianMs:0.###}, \"p95_ms\": {P95Ms:0.###}, \"max_ms\": {MaxMs:0.###}, ");
        // Written by hand: the published build has no reflection-based serialisation.
        text.Append("\"quality\": \"");
        text.Append(JsonEncodedText.Encode(quality).Value);
        text.Append('"');
        text.Append(CultureInfo.InvariantCulture, $", \"shapes\": {shapes}");
        if (Collections is { } c)
        {
            text.Append(CultureInfo.InvariantCulture, $", \"collections_in_play\": [{c.InPlay(0)}, {c.InPlay(1)}, {c.InPlay(2)}], \"longest_pause_in_play_ms\": {c.LongestPauseInPlayMs:0.###}, \"collections_at_activation\": {c.AtActivation}");
            text.Append(CultureInfo.InvariantCulture, $", \"counted_frames\": {c.CountedFrames}, \"main_thread_bytes\": {c.ThreadBytes}, \"process_bytes\": {c.ProcessBytes}, \"allocating_frames\": [");
            var first = true;
            foreach (var (frame, bytes) in c.AllocatingFrames)
            {
                text.Append(CultureInfo.InvariantCulture, $"{(first ? "" : ", ")}[{frame}, {bytes}]");
                first = false;
            }

            text.Append(']');
        }

        text.Append(" }\n");
        return text.ToString();
    }
}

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

    /// <summary>Counts the collections since the last frame's look.</summary>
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
