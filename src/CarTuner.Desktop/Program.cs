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

        // Opening the standard streams sets the terminal up, which takes a while: they are opened
        // on the warm-up's worker, and a line written before that waits for them.
        var output = new LaterWriter(static () => Console.Out);
        var error = new LaterWriter(static () => Console.Error);

        // What the run will need soon is loaded on a worker while the command line is read.
        CarTuner.Engine.Session.WarmUp.Start(() =>
        {
            output.Open();
            error.Open();
        });

        // Ctrl+C ends a headless run after the frame, with its dump, instead of killing it. Hooked
        // only when a headless run asks: the window has signal handlers of its own.
        using var stop = new CancellationTokenSource();
        CancellationToken StopOnCtrlC()
        {
            Console.CancelKeyPress += (_, e) =>
            {
                if (!stop.IsCancellationRequested)
                {
                    e.Cancel = true;
                    stop.Cancel();
                }
            };
            return stop.Token;
        }

        var code = CartunerCommand.Run(args, output, error, StopOnCtrlC);
        output.Flush();
        error.Flush();
        return code;
    }
}
