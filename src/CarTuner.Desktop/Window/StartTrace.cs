using System.Diagnostics;
using System.Globalization;

namespace CarTuner.Desktop.Window;

/// <summary>
/// With CARTUNER_START_TRACE=1 in the environment, each step of the start up to the first drawn
/// frame writes one line to stderr: milliseconds since the process started (as the system records
/// it), the thread, the step. Off, a step costs the test of a flag.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("CARTUNER_START_TRACE") == "1";
    private static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;
    private static volatile bool s_ended;

    public static void Mark(string step)
    {
        if (On && !s_ended)
        {
            var ms = (DateTime.Now - Started).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {ms,6:0.0} ms [thread {Environment.CurrentManagedThreadId}] {step}"));
        }
    }

    /// <summary>The first frame is on the screen: later steps are not traced.</summary>
    public static void End()
    {
        Mark("first frame on the screen");
        s_ended = true;
    }
}
