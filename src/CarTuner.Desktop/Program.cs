using CarTuner.Desktop.Cli;

namespace CarTuner.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Ctrl+C ends a headless run after the frame, with its dump, instead of killing it.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            if (!stop.IsCancellationRequested)
            {
                e.Cancel = true;
                stop.Cancel();
            }
        };

        return CartunerCommand.Run(args, Console.Out, Console.Error, stop.Token);
    }
}
