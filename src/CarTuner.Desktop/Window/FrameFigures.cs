using System.Globalization;
using System.Text;
using System.Text.Json;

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
