using System.Diagnostics;
using System.Globalization;
using CarTuner.Engine.Runtime;
using CarTuner.Reliability.Crash;

namespace CarTuner.Reliability.Paths;

public sealed record LogCopiesOptions
{
    public required string Work { get; init; }

    public int Trials { get; init; } = 10;

    /// <summary>Copies writing at once in each trial.</summary>
    public int Copies { get; init; } = 2;

    /// <summary>The rotation limit of the copies' log (the game's is 1 MiB).</summary>
    public long Limit { get; init; } = LogFile.DefaultLimit;

    public int Seed { get; init; } = 1;

    public TextWriter? Progress { get; init; }
}

/// <summary>
/// Attacks on the log file: several copies of the game writing one log at once (each a process of
/// its own, writing through <see cref="LogFile"/> as the window does), and a link, folder, pipe
/// or socket put at the log's path before the window starts.
/// </summary>
public static class LogAttacks
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Each trial starts the copies together; every copy writes its numbered lines as fast as it
    /// can. Half the trials write about 2.5 files' worth (everything must be kept), half about
    /// six (the two old files must be full: nothing thrown out early). Goal: every line kept in
    /// each copy's order, or only the oldest dropped, no file past the limit, and each old file
    /// within one line of it.
    /// </summary>
    public static AttackReport Copies(LogCopiesOptions o)
    {
        var report = new AttackReport($"log-copies: {o.Copies} copies writing one log rotated at {o.Limit:N0} bytes");
        var tool = typeof(LogAttacks).Assembly.Location;
        long written = 0, kept = 0, lostEarly = 0, interleaved = 0;
        var maxOverlap = 0.0;
        for (var trial = 0; trial < o.Trials; trial++)
        {
            var folder = Path.Combine(o.Work, $"log-copies-{trial}");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, LogFile.FileName);
            var go = Path.Combine(folder, "go");
            var past = trial % 2 == 1;
            var lineBytes = 21 + 55 + new Random(Seeds.For(o.Seed, trial)).Next(20, 200);
            var lines = (int)((past ? 6.0 : 2.5) * o.Limit / lineBytes / o.Copies);
            var copies = Enumerable.Range(0, o.Copies).Select(c => new GameProcess(tool, ["log-writer", path, $"copy{c}", lines.ToString(CultureInfo.InvariantCulture), o.Limit.ToString(CultureInfo.InvariantCulture), (lineBytes - 76).ToString(CultureInfo.InvariantCulture), go])).ToList();
            // All start writing at once: each says it is ready (started, its log open), then waits for the go.
            var ready = Stopwatch.StartNew();
            while (Enumerable.Range(0, o.Copies).Any(c => !File.Exists($"{go}.copy{c}")) && ready.Elapsed < Limit)
            {
                Thread.Sleep(1);
            }

            File.WriteAllText(go, "");
            var failures = new List<string>();
            foreach (var copy in copies)
            {
                if (!copy.WaitForEnd(Limit) || copy.ExitCode != 0)
                {
                    failures.Add($"a copy ended with {(copy.Killed ? "a hang" : copy.ExitCode)}: {string.Join(" | ", copy.Errors)}");
                }

                copy.Dispose();
            }

            var files = new[] { path + ".2", path + ".1", path }.Where(File.Exists).ToList();
            var found = files.SelectMany(File.ReadLines).Where(l => l.Contains(" line ", StringComparison.Ordinal)).ToList();
            written += (long)lines * o.Copies;
            kept += found.Count;
            var tags = found.Select(l => l.Split(" line ")[0].Split(' ')[^1]).ToList();
            var turns = tags.Zip(tags.Skip(1)).Count(p => p.First != p.Second);
            interleaved += turns;
            foreach (var f in files)
            {
                var size = new FileInfo(f).Length;
                if (size > o.Limit)
                {
                    failures.Add($"{Path.GetFileName(f)} holds {size:N0} bytes, past the limit");
                }
                else if (f != path && size < o.Limit - (2 * lineBytes))
                {
                    failures.Add($"{Path.GetFileName(f)} holds {size:N0} bytes: rotated before it was full (history thrown out early)");
                }
            }

            // A shared log's older file holds older lines: two files filling side by side (each copy
            // writing the file it holds) overlap in time. The stamps are taken just before the write, so
            // a copy paused between the two is out by its pause: a figure, not a goal (the checks of
            // the files' fullness and of each copy's lines find the side-by-side files as well).
            var times = files.Select(f => File.ReadLines(f).Where(l => l.Contains(" at ", StringComparison.Ordinal))
                .Select(l => long.Parse(l.Split(" at ")[1].Split(' ')[0], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).ToList()).ToList();
            for (var f = 0; f + 1 < times.Count; f++)
            {
                var overlap = Stopwatch.GetElapsedTime(times[f + 1].Min(), Math.Max(times[f + 1].Min(), times[f].Max())).TotalMilliseconds;
                maxOverlap = Math.Max(maxOverlap, overlap);
            }

            for (var c = 0; c < o.Copies; c++)
            {
                var numbers = found.Where(l => l.Contains($" copy{c} line ", StringComparison.Ordinal))
                    .Select(l => int.Parse(l.Split(" line ")[1].Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
                // Kept: the newest lines, in order, with nothing missing between them.
                var first = numbers.Count == 0 ? lines : numbers[0];
                if (!numbers.SequenceEqual(Enumerable.Range(first, lines - first)))
                {
                    failures.Add($"copy{c}: lines kept out of order or with a gap ({numbers.Count} kept of {lines})");
                }

                if (!past && first != 0)
                {
                    failures.Add($"copy{c}: its first {first} lines are gone though the history could hold them");
                    lostEarly += first;
                }
            }

            report.Trial(failures);
            o.Progress?.WriteLine($"trial {trial + 1}: {(past ? "past" : "within")} the history, {lines * o.Copies:N0} lines written, {found.Count:N0} kept, the copies took turns {turns:N0} times, {failures.Count} failures");
        }

        report.Notes.Add($"lines written {written:N0}, kept {kept:N0}, lost while the history had room for them {lostEarly:N0}; the copies' lines alternate {interleaved:N0} times in the kept files; the largest overlap in time of two files {maxOverlap:F1} ms");
        return report;
    }

    /// <summary>
    /// One copy (the hidden <c>log-writer</c> command): waits for the go file, then writes its
    /// numbered lines through <see cref="LogFile"/>.
    /// </summary>
    internal static int Writer(string path, string tag, int lines, long limit, int padding, string go)
    {
        var error = new StringWriter();
        using (var log = LogFile.Open(path, error, limit))
        {
            var pad = new string('x', padding);
            File.WriteAllText($"{go}.{tag}", "");
            var wait = Stopwatch.StartNew();
            while (!File.Exists(go))
            {
                if (wait.Elapsed > Limit)
                {
                    return 3;
                }

                Thread.SpinWait(100);
            }

            for (var i = 0; i < lines && log.Working; i++)
            {
                // The monotonic clock is the machine's, the same in every process: the files' order in time can be checked.
                log.Write(new LogLine(i, LogLevel.Warning, $"{tag} line {i} at {Stopwatch.GetTimestamp()} {pad}"));
            }
        }

        Console.Error.Write(error.ToString());
        return error.ToString().Length == 0 ? 0 : 1;
    }

    /// <summary>What is put at the log's path, and what must be as it was after the game ran.</summary>
    private static readonly string[] Obstacles = ["a link to a file", "a dangling link", "a link to a folder", "a folder with a file", "a pipe", "a socket"];

    /// <summary>
    /// Starts the window (a script of a few frames; needs a display, e.g. under xvfb-run) with each
    /// obstacle at <c>$XDG_STATE_HOME/CarTuner/cartuner.log</c>. Goal: the game plays to its end
    /// (exit 0, never blocked), one line on stderr names the log, nothing at or behind the path
    /// changed or was made.
    /// </summary>
    /// <param name="display">The X display; <c>$DISPLAY</c> when not given.</param>
    public static AttackReport AtThePath(string game, string content, string work, TextWriter? progress, string? display = null)
    {
        var report = new AttackReport("log-paths: a link, folder, pipe or socket at the log's path");
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (display is not { Length: > 0 } || !OperatingSystem.IsLinux())
        {
            report.Skipped = "the window needs a display (run under 'xvfb-run -a') and the obstacles are Linux's";
            return report;
        }

        foreach (var obstacle in Obstacles)
        {
            var folder = Path.Combine(work, "log-paths", obstacle.Replace(' ', '-'));
            var state = Path.Combine(folder, "state");
            var log = Path.Combine(state, "CarTuner", LogFile.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(log)!);
            var mine = Path.Combine(folder, "notes.txt");
            System.Net.Sockets.Socket? socket = null;
            switch (obstacle)
            {
                case "a link to a file":
                    File.WriteAllText(mine, "the player's notes\n");
                    File.CreateSymbolicLink(log, mine);
                    break;
                case "a dangling link":
                    File.CreateSymbolicLink(log, mine);
                    break;
                case "a link to a folder":
                    Directory.CreateDirectory(mine);
                    File.CreateSymbolicLink(log, mine);
                    break;
                case "a folder with a file":
                    Directory.CreateDirectory(log);
                    File.WriteAllText(Path.Combine(log, "keep.txt"), "kept");
                    break;
                case "a pipe":
                    Scenes.EndlessInputs.Replace(log, "pipe");
                    break;
                default:
                    socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                    socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(log));
                    break;
            }

            var before = Describe(log, mine);
            var script = Path.Combine(folder, "run.script");
            File.WriteAllText(script, "frame 3\n");
            var failures = new List<string>();
            try
            {
                var (code, _, errors) = GameProcess.Run(game, ["--content", content, "--settings", ":memory:", "--script", script], Limit, new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
                var said = errors.Where(e => e.Contains("log file", StringComparison.Ordinal)).ToList();
                if (code != 0)
                {
                    failures.Add($"exit {code}: {string.Join(" | ", errors)}");
                }

                if (said.Count != 1)
                {
                    failures.Add($"{said.Count} lines about the log file on stderr: {string.Join(" | ", said)}");
                }

                if (Describe(log, mine) is var after && after != before)
                {
                    failures.Add($"changed: {before} became {after}");
                }

                progress?.WriteLine($"{obstacle}: exit {code}; {string.Join(" | ", said)}");
            }
            catch (TimeoutException e)
            {
                failures.Add($"blocked: {e.Message}");
            }
            finally
            {
                socket?.Dispose();
            }

            report.Trial([.. failures.Select(f => $"{obstacle}: {f}")]);
        }

        return report;
    }

    /// <summary>What stands at the path and behind a link there, in words to compare.</summary>
    private static string Describe(string path, string mine)
    {
        var info = new FileInfo(path);
        var at = info.LinkTarget is { } link ? $"link to {link}"
            : Directory.Exists(path) ? $"folder of {string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order())}"
            : InputFile.Kind(path) ?? (info.Exists ? $"file of {info.Length} bytes" : "nothing");
        var behind = File.Exists(mine) ? $"file '{File.ReadAllText(mine)}'" : Directory.Exists(mine) ? $"folder of {Directory.GetFileSystemEntries(mine).Length}" : "nothing";
        return $"{at}; behind it {behind}";
    }
}
