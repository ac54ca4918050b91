using System.Diagnostics;

namespace CarTuner.Reliability.Crash;

/// <summary>
/// One run of the built game as a child process (<c>dotnet cartuner.dll …</c>, no shell), its
/// standard output read line by line as it comes, so that a caller can kill it at any line.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _errors = [];
    private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="onLine">Called on a reader thread for each line of standard output, in order.</param>
    /// <param name="environment">Variables set (a null value: removed) for this run only.</param>
    /// <param name="workingFolder">The folder the game starts in; the caller's when null.</param>
    public GameProcess(string game, IEnumerable<string> arguments, Action<GameProcess, string>? onLine = null, IReadOnlyDictionary<string, string?>? environment = null, string? workingFolder = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingFolder ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _outputDone.TrySetResult();
                return;
            }

            onLine?.Invoke(this, e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _errorDone.TrySetResult();
                return;
            }

            lock (_errors)
            {
                _errors.Add(e.Data);
            }
        };
        _process.Start();
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Whether <see cref="Kill"/> ended it.</summary>
    public bool Killed { get; private set; }

    public int ExitCode => _process.ExitCode;

    /// <summary>The process's id, for signals sent from outside (stop, continue).</summary>
    public int Id => _process.Id;

    /// <summary>The lines of standard error so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_errors)
            {
                return [.. _errors];
            }
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no handler, no flush, no clean-up runs.</summary>
    public void Kill()
    {
        lock (_process)
        {
            if (Killed)
            {
                return;
            }

            Killed = true;
            try
            {
                _process.Kill(entireProcessTree: false);
            }
            catch (InvalidOperationException)
            {
                // It had ended already.
            }
        }
    }

    /// <summary>Waits for the end and for every line of output; false when it has not ended in time (it is then killed).</summary>
    public bool WaitForEnd(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            _process.WaitForExit();
            Task.WaitAll([_outputDone.Task, _errorDone.Task], TimeSpan.FromSeconds(10));
            return false;
        }

        Task.WaitAll([_outputDone.Task, _errorDone.Task], TimeSpan.FromSeconds(10));
        return true;
    }

    public void Dispose() => _process.Dispose();

    /// <summary>Runs the game to its end and returns its exit code, output and errors.</summary>
    public static (int ExitCode, List<string> Output, IReadOnlyList<string> Errors) Run(string game, IEnumerable<string> arguments, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var output = new List<string>();
        using var run = new GameProcess(game, arguments, (_, line) =>
        {
            lock (output)
            {
                output.Add(line);
            }
        }, environment);
        if (!run.WaitForEnd(timeout))
        {
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds} s: {string.Join(" ", arguments)}");
        }

        lock (output)
        {
            return (run.ExitCode, [.. output], run.Errors);
        }
    }
}
