using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace CarTuner.Reliability.Crash;

/// <summary>
/// Attacks on the settings store from a second copy of the game and from the file system: two
/// copies finishing a race on one file, two copies rebinding the driving keys, paths that are no
/// settings file (a folder, a pipe or a socket as the file or its lock file), and the file
/// deleted, moved or replaced while the game runs.
/// </summary>
public static partial class SettingsAttacks
{
    private static readonly string[] BindKeys = ["W", "S", "A", "D", "Space", "R", "T", "G", "F", "Q", "E", "Up", "Down", "Left", "Right", "1", "2", "LeftShift"];
    private static readonly string[] Actions = ["Throttle", "Brake", "SteerLeft", "SteerRight", "Handbrake", "BackOnRoad"];

    /// <summary>
    /// Two copies race on one file. The first starts its race and then waits at a barrier (its
    /// script dumps into a pipe nobody reads yet, so no frame runs); the second runs a whole race,
    /// keeps its time and ends; then the barrier opens and the first finishes. In every other
    /// trial the waiting copy is the faster one. Goal: the file keeps
    /// the lower of the two times, and the copy that finished last shows it as the best.
    /// </summary>
    public static AttackReport BestTime(SettingsAttackOptions o)
    {
        var report = new AttackReport("best-time: two copies finishing a race on one settings file");
        if (OperatingSystem.IsWindows())
        {
            report.Skipped = "needs a pipe in the file system to order the two copies";
            return report;
        }

        var content = CopiesContent(o.Work);
        var random = new Random(o.Seed);
        var slowerLast = 0;
        for (var t = 0; t < o.Trials; t++)
        {
            var folder = Fresh(o.Work, $"best-{t}");
            var file = Path.Combine(folder, "settings.db");
            var failures = new List<string>();
            var fast = 10 + (random.Next(100) / 100.0);
            var slow = 11 + (random.Next(100) / 100.0);
            var (first, second) = t % 2 == 0 ? (slow, fast) : (fast, slow);
            var firstDump = Path.Combine(folder, "first.json");
            var secondDump = Path.Combine(folder, "second.json");
            var barrier = Path.Combine(folder, "barrier");
            Scenes.EndlessInputs.Replace(barrier, "pipe");
            File.WriteAllText(Path.Combine(folder, "first.script"), RaceScript(first, firstDump, barrier));
            File.WriteAllText(Path.Combine(folder, "second.script"), RaceScript(second, secondDump, barrier: null));
            using var started = new ManualResetEventSlim();
            var firstLines = new List<string>();
            using var one = new GameProcess(o.Game, ["--headless", "--content", content, "--scene", "Race", "--settings", file, "--script", Path.Combine(folder, "first.script")], (p, line) =>
            {
                lock (firstLines)
                {
                    firstLines.Add(line);
                }

                if (line == "started")
                {
                    started.Set();
                }
            });
            if (!started.Wait(Limit))
            {
                failures.Add("the first copy did not start its race");
            }

            var (code, output, errors) = GameProcess.Run(o.Game, ["--headless", "--content", content, "--scene", "Race", "--settings", file, "--script", Path.Combine(folder, "second.script")], Limit);
            var firstFinishedEarly = FinishedYet(firstLines);
            Release(barrier, failures);
            if (!one.WaitForEnd(Limit) || one.ExitCode != 0)
            {
                failures.Add($"the first copy ended badly: {string.Join(" | ", one.Errors)}");
            }

            if (code != 0 || !output.Contains("finished"))
            {
                failures.Add($"the second copy did not finish: exit {code}: {string.Join(" | ", errors)}");
            }

            if (!firstFinishedEarly)
            {
                slowerLast += first == slow ? 1 : 0;
            }
            else
            {
                failures.Add("the first copy finished before the second one ran");
            }

            var times = new[] { RaceTime(firstDump), RaceTime(secondDump) };
            var best = ReadFile(file).GetValueOrDefault("BestTime_Race");
            var lower = times.All(x => x is not null) ? times.Min(x => (int)Math.Round(x!.Value * 1000)) : -1;
            if (best != lower)
            {
                failures.Add($"the file keeps {best} ms; the two copies took {string.Join(" and ", times.Select(x => x?.ToString("0.000", CultureInfo.InvariantCulture) ?? "no time"))} s");
            }

            if (RaceBest(firstDump) is { } shown && (int)Math.Round(shown * 1000) != lower)
            {
                failures.Add($"the copy that finished last shows {shown} s as the best, not {lower / 1000.0} s");
            }

            report.Trial(failures);
            Tick(o, report);
        }

        report.Notes.Add($"trials in which the slower copy finished last (the case that lost the better time): {slowerLast}");
        return report;
    }

    /// <summary>
    /// Two copies on one file rebinding driving keys through the menu's panel: the first makes
    /// its rebinds and waits at a barrier (a dump into a pipe nobody reads yet), the second
    /// makes all of its own and ends, then the barrier opens and the first makes one more (a copy that rebinds against
    /// what it read earlier leaves a key bound twice). Goal: the file ends with six distinct keys, and the next
    /// start finds nothing to repair.
    /// </summary>
    public static AttackReport Rebind(SettingsAttackOptions o)
    {
        var report = new AttackReport("rebind: two copies rebinding the driving keys on one settings file");
        if (OperatingSystem.IsWindows())
        {
            report.Skipped = "needs a pipe in the file system to order the two copies";
            return report;
        }

        var content = CopiesContent(o.Work);
        var random = new Random(o.Seed);
        var binds = Math.Max(2, o.Writes / 10);
        for (var t = 0; t < o.Trials; t++)
        {
            var folder = Fresh(o.Work, $"rebind-{t}");
            var file = Path.Combine(folder, "settings.db");
            var failures = new List<string>();
            var first = Path.Combine(folder, "first.script");
            var second = Path.Combine(folder, "second.script");
            var barrier = Path.Combine(folder, "barrier");
            Scenes.EndlessInputs.Replace(barrier, "pipe");
            File.WriteAllText(first, RebindScript(random, binds) + $"echo half\ndump \"{barrier}\"\n" + RebindScript(random, 1));
            File.WriteAllText(second, RebindScript(random, binds));
            using var half = new ManualResetEventSlim();
            using var one = new GameProcess(o.Game, ["--headless", "--content", content, "--scene", "Keys", "--settings", file, "--script", first], (_, line) =>
            {
                if (line == "half")
                {
                    half.Set();
                }
            });
            if (!half.Wait(Limit))
            {
                failures.Add("the first copy did not make its first rebinds");
            }

            var (code, _, errors) = GameProcess.Run(o.Game, ["--headless", "--content", content, "--scene", "Keys", "--settings", file, "--script", second], Limit);
            Release(barrier, failures);
            if (!one.WaitForEnd(Limit) || one.ExitCode != 0 || code != 0)
            {
                failures.Add($"a copy ended badly: {string.Join(" | ", one.Errors.Concat(errors))}");
            }

            var stored = ReadFile(file);
            var keys = Actions.Select(a => stored.GetValueOrDefault("Key" + a)).ToList();
            if (keys.Distinct().Count() != Actions.Length || keys.Contains(0))
            {
                failures.Add($"the file binds {string.Join(", ", Actions.Select((a, i) => $"{a}={keys[i]}"))}");
            }

            var next = GameProcess.Run(o.Game, ["--headless", "--content", content, "--scene", "Keys", "--settings", file, "--frames", "2"], Limit);
            if (next.ExitCode != 0 || next.Errors.Any(e => e.Contains("several actions", StringComparison.Ordinal)))
            {
                failures.Add($"the next start: exit {next.ExitCode}: {string.Join(" | ", next.Errors)}");
            }

            report.Trial(failures);
            Tick(o, report);
        }

        return report;
    }

    /// <summary>
    /// The game started with a settings path that is the working folder, a folder with files, a
    /// pipe or a socket, or with a pipe, a socket or a folder where the lock file goes. Goal: the
    /// first frame is reached, one line refuses the path, and nothing on disk changed.
    /// </summary>
    public static AttackReport OddPaths(SettingsAttackOptions o)
    {
        var report = new AttackReport("odd-paths: a folder, a pipe or a socket as the settings file or its lock file");
        if (!OperatingSystem.IsLinux())
        {
            report.Skipped = "needs Linux (pipes and sockets in the file system)";
            return report;
        }

        string[] cases = ["the working folder as '.'", "a folder with files", "a pipe", "a socket", "a pipe as the lock file", "a socket as the lock file", "a folder as the lock file"];
        for (var t = 0; t < o.Trials * cases.Length; t++)
        {
            var kind = cases[t % cases.Length];
            var folder = Fresh(o.Work, $"odd-{t}");
            var failures = new List<string>();
            var home = Path.Combine(folder, "home");
            Directory.CreateDirectory(Path.Combine(home, "photos"));
            File.WriteAllText(Path.Combine(home, "letter.txt"), "kept");
            var file = Path.Combine(home, "settings.db");
            var argument = file;
            Socket? socket = null;
            var lockFile = kind.EndsWith("lock file", StringComparison.Ordinal);
            if (lockFile)
            {
                MakeGoodFile(o, home, file, failures);
            }

            switch (kind)
            {
                case "the working folder as '.'":
                    argument = ".";
                    break;
                case "a folder with files":
                    argument = home;
                    break;
                default:
                    var target = lockFile ? file + ".lock" : file;
                    File.Delete(target);
                    if (kind.StartsWith("a pipe", StringComparison.Ordinal))
                    {
                        Scenes.EndlessInputs.Replace(target, "pipe");
                    }
                    else if (kind.StartsWith("a folder", StringComparison.Ordinal))
                    {
                        Directory.CreateDirectory(target);
                    }
                    else
                    {
                        socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        socket.Bind(new UnixDomainSocketEndPoint(target));
                    }

                    break;
            }

            var before = Tree(folder);
            var dump = Path.Combine(folder, "first-frame.json");
            List<string> after;
            using (socket)
            using (var run = new GameProcess(o.Game, ["--headless", "--content", o.Content, "--settings", argument, "--frames", "1", "--dump", dump], workingFolder: home))
            {
                // A guard against a hang (a pipe opened would wait for ever), not a measure of speed.
                if (!run.WaitForEnd(Limit))
                {
                    failures.Add($"{kind}: the game hung");
                }
                else if (run.ExitCode != 0)
                {
                    failures.Add($"{kind}: exit {run.ExitCode}: {string.Join(" | ", run.Errors)}");
                }

                var lines = run.Errors.Where(e => e.StartsWith("settings:", StringComparison.Ordinal)).ToList();
                if (lines.Count != 1 || !lines[0].Contains("not a regular file", StringComparison.Ordinal))
                {
                    failures.Add($"{kind}: {lines.Count} lines about the settings (one refusal expected): {string.Join(" | ", lines)}");
                }

                if (!File.Exists(dump))
                {
                    failures.Add($"{kind}: the first frame was not reached (no dump)");
                }
                else if (lockFile && !File.ReadAllText(dump).Contains("\"Good19\": 20", StringComparison.Ordinal))
                {
                    failures.Add($"{kind}: the stored choices are not shown");
                }

                // Before the socket is closed, which removes its file.
                File.Delete(dump);
                after = Tree(folder);
            }

            if (!before.SequenceEqual(after))
            {
                failures.Add($"{kind}: the files changed: {string.Join(", ", before.Except(after).Concat(after.Except(before)).Take(4))}");
            }

            report.Trial(failures);
            Tick(o, report);
        }

        return report;
    }

    /// <summary>
    /// The settings file deleted (alone, or with SQLite's log files), moved away or replaced by
    /// an older copy of itself while the game stores and acknowledges. Goal: every acknowledged
    /// write is in the file at the path when the game has ended, and the game said so once.
    /// </summary>
    public static AttackReport Deleted(SettingsAttackOptions o)
    {
        var report = new AttackReport("deleted: the settings file deleted, moved or replaced while the game runs");
        if (!OperatingSystem.IsLinux())
        {
            report.Skipped = "needs Linux (files told apart by inode)";
            return report;
        }

        string[] cases = ["deleted", "deleted with its log files", "moved away", "replaced by an older copy"];
        for (var t = 0; t < o.Trials * cases.Length; t++)
        {
            var kind = cases[t % cases.Length];
            var folder = Fresh(o.Work, $"deleted-{t}");
            var file = Path.Combine(folder, "settings.db");
            var failures = new List<string>();
            MakeGoodFile(o, folder, file, failures);
            var older = Path.Combine(folder, "older.db");
            File.Copy(file, older);
            var script = Path.Combine(folder, "deleted.script");
            File.WriteAllText(script, Stores("D", Math.Min(o.Writes, 40), framesBetween: 2000));
            var ticks = 0;
            using var run = Start(o, ["--settings", file, "--script", script], onTick: () =>
            {
                if (++ticks != 2)
                {
                    return;
                }

                switch (kind)
                {
                    case "deleted":
                        File.Delete(file);
                        break;
                    case "deleted with its log files":
                        foreach (var f in Directory.EnumerateFiles(folder, "settings.db*"))
                        {
                            File.Delete(f);
                        }

                        break;
                    case "moved away":
                        File.Move(file, Path.Combine(folder, "elsewhere.db"));
                        break;
                    default:
                        File.Move(older, file, overwrite: true);
                        break;
                }
            });
            run.End(failures);
            if (ticks < 2)
            {
                failures.Add($"the run ended after {ticks} ticks, before the file was changed");
            }

            Check(report, failures, file, run.Acknowledged, kind);
            var said = run.Errors.Count(l => l.Contains("while the game ran", StringComparison.Ordinal));
            if (said != 1)
            {
                failures.Add($"{kind}: {said} lines about the file changed under the game (one expected): {string.Join(" | ", run.Errors)}");
            }

            if (ReadFile(file).Count(kv => kv.Key.StartsWith("Good", StringComparison.Ordinal)) != 20)
            {
                failures.Add($"{kind}: the values stored before the run are not all in the file at the end");
            }

            report.Trial(failures);
            Tick(o, report);
        }

        return report;
    }

    /// <summary>A content folder with a race of one straight (a car, a finish) and the menu's key panel.</summary>
    private static string CopiesContent(string work)
    {
        var content = Path.Combine(work, "copies-content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Race", "Keys"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Race.scene.json"), """
            { "objects": [
              { "name": "Camera", "camera": {} },
              { "name": "Car", "collider": { "size": [2, 1, 4] }, "components": [ { "type": "RaceClock", "fields": { "Level": "Race", "Title": "Race" } } ] },
              { "name": "Finish", "position": [0, 0, 50], "collider": { "size": [12, 3, 3], "trigger": true } }
            ] }
            """);
        File.WriteAllText(Path.Combine(content, "scenes", "Keys.scene.json"), """
            { "objects": [ { "name": "Camera", "camera": {} }, { "name": "Keys", "components": [ { "type": "KeyBindings" } ] } ] }
            """);
        return content;
    }

    private static string RaceScript(double seconds, string dump, string? barrier) => string.Create(CultureInfo.InvariantCulture,
        $"hold W\nframe 2\necho started\n{(barrier is null ? "" : $"dump \"{barrier}\"\n")}wait {seconds:0.00}\ncontact Car Finish\nframe\ndump \"{dump}\"\necho finished\n");

    private static string RebindScript(Random random, int binds)
    {
        var script = new StringBuilder();
        for (var i = 0; i < binds; i++)
        {
            var key = BindKeys[random.Next(BindKeys.Length)];
            script.Append(CultureInfo.InvariantCulture, $"press Keys KeyBindings.Change {Actions[random.Next(Actions.Length)]}\nframe\nhold {key}\nframe\nrelease {key}\nframe\n");
        }

        return script.ToString();
    }

    private static bool FinishedYet(List<string> lines)
    {
        lock (lines)
        {
            return lines.Contains("finished");
        }
    }

    private static double? RaceTime(string dump) => RaceField(dump, "time");

    private static double? RaceBest(string dump) => RaceField(dump, "best");

    private static double? RaceField(string dump, string name)
    {
        if (!File.Exists(dump))
        {
            return null;
        }

        using var json = JsonDocument.Parse(File.ReadAllBytes(dump));
        return json.RootElement.TryGetProperty("race", out var race) && race.ValueKind == JsonValueKind.Object
            && race.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetDouble()
            : null;
    }

    /// <summary>
    /// Opens the barrier: reads the pipe the waiting copy is dumping into, to its end. Where that
    /// copy never gets there (it failed before), opening the pipe for writing lets the read end.
    /// </summary>
    private static void Release(string barrier, List<string> failures)
    {
        var read = Task.Run(() => File.ReadAllBytes(barrier));
        if (read.Wait(Limit))
        {
            return;
        }

        failures.Add("the first copy never reached its barrier");
        using (new FileStream(barrier, FileMode.Open, FileAccess.Write))
        {
        }

        read.Wait(Limit);
    }

    /// <summary>Every file and folder under the root, with each file's size and bytes' hash, in order.</summary>
    private static List<string> Tree(string root) => [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => File.Exists(p) && Engine.Runtime.InputFile.Kind(p) is null ? $"{p}={Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}" : p)];
}
