using CarTuner.Desktop.Cli;
using CarTuner.Desktop.Machine;

namespace CarTuner.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Window.StartTrace.Mark("main");

        // The Windows build is a window program with no console of its own: started from a
        // console, it writes there (help, version, the messages of exit 2), before anything
        // opens the standard streams.
        if (OperatingSystem.IsWindows())
        {
            WindowsConsole.AttachToParent();
        }

        // What the run will need soon is loaded on a worker while the command line is read.
        CarTuner.Engine.Session.WarmUp.Start();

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
