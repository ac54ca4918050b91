using System.Diagnostics;
using System.Globalization;

namespace CarTuner.Desktop.Window;

/// <summary>
/// With CARTUNER_START_TRACE=1 in the environment, each step of the start up to the first drawn
/// frame is stamped (milliseconds since the process started, as the system records it; the
/// thread; the step) and the steps are written to stderr together, one line each, once the first
/// frame is on the screen or the process ends. Stamping costs a clock read and no output, so the
/// trace hardly moves what it measures. Off, a step costs the test of a flag.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("CARTUNER_START_TRACE") == "1";
    private static readonly long Began = Stopwatch.GetTimestamp();
    private static readonly List<(long Stamp, int Thread, string Step)> Steps = [];
    private static bool s_ended;

    static StartTrace()
    {
        if (On)
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
        }
    }

    public static void Mark(string step)
    {
        if (!On)
        {
            return;
        }

        var stamp = Stopwatch.GetTimestamp();
        lock (Steps)
        {
            if (!s_ended)
            {
                Steps.Add((stamp, Environment.CurrentManagedThreadId, step));
            }
        }
    }

    /// <summary>The first frame is on the screen: later steps are not traced.</summary>
    public static void End()
    {
        Mark("first frame on the screen");
        Write();
    }

    private static void Write()
    {
        if (!On)
        {
            return;
        }

        lock (Steps)
        {
            if (s_ended)
            {
                return;
            }

            s_ended = true;

            // The clock's zero is this class's first use; the process had been running for a while by then.
            using var process = Process.GetCurrentProcess();
            var offset = (DateTime.Now - process.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(Began).TotalMilliseconds;
            foreach (var (stamp, thread, step) in Steps)
            {
                var ms = offset + Stopwatch.GetElapsedTime(Began, stamp).TotalMilliseconds;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {ms,6:0.0} ms [thread {thread}] {step}"));
            }
        }
    }
}
