/*
 * Runs the game as a child process under three kinds of pressure on its settings file and scores
 * what survives. Race, DiskFull and Lock share one pattern: prepare a folder, write a script of
 * stores with Stores, launch it through Start, wait with End, then let Check compare the
 * acknowledged writes with the rows in the file. GameRun gathers the acknowledgements line by line
 * while the game runs, and its tick callback is how DiskFull and Lock change conditions mid-run.
 * Problems collect in one failures list per trial, handed to the report when the trial's checks
 * are done. Start, End and the file reads must keep that order, since Check expects a finished
 * game.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace CarTuner.Reliability.Crash;

/// <summary>What the settings attacks need: the built game, the content, a folder to work in, and how big a run is.</summary>
public sealed record SettingsAttackOptions
{
    public required string Game { get; init; }

    public required string Content { get; init; }

    public required string Work { get; init; }

    /// <summary>
    /// A base count: Race multiplies it by its four kinds of file and DiskFull by its two variants,
    /// so 10 gives 40 and 20 trials there, and 10 in Lock.
    /// </summary>
    public int Trials { get; init; } = 10;

    /// <summary>Stores in each game's script.</summary>
    public int Writes { get; init; } = 300;

    /// <summary>
    /// Drives the damaged bytes and the kill points in Race; DiskFull and Lock draw nothing from
    /// it.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// When null, the progress lines are skipped and the report is built just the same.
    /// </summary>
    public TextWriter? Progress { get; init; }
}

/// <summary>
/// Attacks on the settings file from outside: two copies of the game started at the same moment
/// on a new, damaged or empty file; a full disk (a small tmpfs), at the start and freed during the
/// run; a lock held by another program while the game writes. Every store of a script is
/// acknowledged by an echo after it returned; the goal is that every acknowledged write is in the
/// file at the end (or was reported unsaved by the game itself), no sound file is ever moved
/// aside, no run crashes or hangs, and each problem is said once.
/// </summary>
public static partial class SettingsAttacks
{
    /// <summary>
    /// Applies to each wait for a game process, not to a whole attack.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Each name prefixes the keys its copy stores (A0, B0 and so on), so the two copies never
    /// write the same key and either one's loss can be told apart. Race also picks "A" as the copy
    /// to kill.
    /// </summary>
    private static readonly string[] Copies = ["A", "B"];

    public static AttackReport Race(SettingsAttackOptions o)
    {
        var report = new AttackReport("race: two copies starting together on one settings file");
        // One generator serves all trials in turn, so a trial's bytes or kill point depend on the
        // draws before it. Adding, removing or reordering a draw changes the later trials for the
        // same seed.
        var random = new Random(o.Seed);
        // "sound, one killed": two copies on a sound file, one killed at a random acknowledgement.
        var kinds = new[] { "new", "damaged", "empty", "sound, one killed" };
        for (var t = 0; t < o.Trials * kinds.Length; t++)
        {
            var kind = kinds[t % kinds.Length];
            var folder = Fresh(o.Work, $"race-{t}");
            var file = Path.Combine(folder, "settings.db");
            // Null means no file is planted, while an empty array plants a file of zero bytes; the
            // later checks use the same distinction to decide whether a moved file is expected.
            // Damaged files run from 4,096 to 12,287 bytes.
            byte[]? damaged = kind switch
            {
                "damaged" => RandomBytes(random, 4096 + random.Next(8192)),
                "empty" => [],
                _ => null,
            };
            if (damaged is not null)
            {
                File.WriteAllBytes(file, damaged);
            }

            var failures = new List<string>();
            if (kind.StartsWith("sound", StringComparison.Ordinal))
            {
                MakeGoodFile(o, folder, file, failures);
            }

            // With 300 writes this gives 1 to 299, so the kill comes after at least one
            // acknowledgement and before the script's last one. A setting of 1 still gives 1; zero
            // writes would make the range negative and throw.
            var killAt = kind.EndsWith("killed", StringComparison.Ordinal) ? 1 + random.Next(o.Writes - 1) : (int?)null;
            // The ToList at the end matters: it starts both processes here, before either is
            // waited for. Left lazy, the second copy would start after the first had ended, and
            // each later pass over the query would start new games.
            var runs = Copies.Select(who =>
            {
                var script = Path.Combine(folder, $"{who}.script");
                File.WriteAllText(script, Stores(who, o.Writes, framesBetween: 0));
                return Start(o, ["--settings", file, "--script", script], killAfter: who == "A" ? killAt : null);
            }).ToList();
            foreach (var run in runs)
            {
                run.End(failures);
                run.Dispose();
            }

            // The acknowledgements of both copies are pooled against the one file, including those
            // the killed copy gave before it died.
            Check(report, failures, file, runs.SelectMany(r => r.Acknowledged), $"{kind} file");
            var aside = Aside(folder);
            failures.AddRange(aside.Where(Sound).Select(a => $"{kind} file: a sound settings file was moved aside: {Path.GetFileName(a)}"));
            // The comparison is byte for byte, so a copy of the planted file that was altered on
            // the way does not count. Two identical copies fail as well, which would mean that
            // both games moved something.
            if (damaged is not null && aside.Count(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(damaged)) != 1)
            {
                failures.Add($"{kind} file: the damaged file is not kept aside exactly once ({aside.Count} files aside)");
            }

            // Counted over both copies together: one of them should report the move of a planted
            // file, and neither should when nothing was planted. The match relies on the game's
            // wording, so a change of that message must be made here too.
            var moved = runs.SelectMany(r => r.Errors).Count(l => l.Contains("it was moved to", StringComparison.Ordinal));
            if (moved != (damaged is null ? 0 : 1))
            {
                failures.Add($"{kind} file: {moved} messages of a file moved aside");
            }

            report.Trial(failures);
            Tick(o, report);
        }

        return report;
    }

    public static AttackReport DiskFull(SettingsAttackOptions o)
    {
        var report = new AttackReport("disk-full: the settings file on a full disk (tmpfs)");
        var mount = Fresh(o.Work, "tmpfs");
        // A non-null result is the reason the mount failed. Returning before the try block keeps
        // the finally from unmounting something that was not mounted.
        if (Mount(mount) is { } why)
        {
            report.Skipped = why;
            return report;
        }

        try
        {
            for (var t = 0; t < o.Trials * 2; t++)
            {
                // Even trials delete the filler at the first tick; odd trials leave the disk full
                // until the game has ended.
                var freedDuringRun = t % 2 == 0;
                var folder = Path.Combine(mount, $"full-{t}");
                Directory.CreateDirectory(folder);
                var file = Path.Combine(folder, "settings.db");
                var failures = new List<string>();
                // Must come before Fill, because the game needs room to create the file; the
                // snapshot below is the reference for the Good values after the run.
                var good = MakeGoodFile(o, folder, file, failures);
                var before = ReadFile(file);
                var filler = Fill(mount);
                // The script and both dumps live outside the tmpfs, so the full disk hits the
                // settings file and not the test's own files.
                var script = Path.Combine(o.Work, $"full-{t}.script");
                var shown = Path.Combine(o.Work, $"full-{t}-start.json");
                // The dump stands before the first store, so it shows what the game read at its
                // start. At most 60 stores give 15 ticks, the first after four stores made against
                // the full disk.
                File.WriteAllText(script, $"dump \"{shown}\"\n" + Stores("F", Math.Min(o.Writes, 60), framesBetween: 20_000));
                // The callback runs at each tick, but File.Delete does nothing for a file already
                // gone, so the later calls are harmless.
                using var run = Start(o, ["--settings", file, "--script", script], onTick: freedDuringRun ? () => File.Delete(filler) : null);
                run.End(failures);
                // Still there when the disk was to stay full, or when the game ended before its
                // first tick. The space is needed for the restart below and for the next trial's
                // good file, since all trials share the mount.
                if (File.Exists(filler))
                {
                    File.Delete(filler);
                }

                // Restricted to the Good keys because the run may rightly add its own F keys.
                if (!ReadFile(file).Where(kv => kv.Key.StartsWith("Good", StringComparison.Ordinal)).SequenceEqual(before.Where(kv => kv.Key.StartsWith("Good", StringComparison.Ordinal))))
                {
                    failures.Add("the values stored before the disk filled changed");
                }

                if (Aside(folder).Count > 0)
                {
                    failures.Add("a file was moved aside");
                }

                // The full disk at the start: the stored choices are read and shown all the same.
                if (!File.Exists(shown) || !File.ReadAllText(shown).Contains($"\"Good{good - 1}\": {good}", StringComparison.Ordinal))
                {
                    failures.Add("the stored choices were not shown while the disk was full");
                }

                // One message is expected however many stores meet the full disk, so both silence
                // and repetition fail the trial.
                var waiting = run.Errors.Count(l => l.Contains("for now", StringComparison.Ordinal));
                if (waiting != 1)
                {
                    failures.Add($"{waiting} messages of a file that cannot be written for now (one expected)");
                }

                var unsaved = run.Errors.Where(l => l.Contains("could not be saved", StringComparison.Ordinal)).ToList();
                Check(report, failures, file, run.Acknowledged, freedDuringRun ? "freed during the run" : "full to the end", reportedUnsaved: unsaved.Count > 0);
                // Needed because Check accepts missing writes once the game has reported them
                // unsaved. That excuse holds for a disk full to the end, not for one that got its
                // room back.
                if (freedDuringRun && unsaved.Count > 0)
                {
                    failures.Add("writes were left unsaved although the disk was freed during the run");
                }

                // The next start, with room again, reads what the file held.
                var dump = Path.Combine(o.Work, $"full-{t}.json");
                // A fresh process proves the values come from the file and not from the first
                // run's memory. With 20 stores the text looked for is "Good19": 20, the last one
                // made.
                var (code, _, errors) = GameProcess.Run(o.Game, ["--headless", "--content", o.Content, "--settings", file, "--frames", "1", "--dump", dump], Limit);
                if (code != 0 || !File.ReadAllText(dump).Contains($"\"Good{good - 1}\": {good}", StringComparison.Ordinal))
                {
                    failures.Add($"the next start did not read the stored choices back (exit {code}: {string.Join(" | ", errors)})");
                }

                report.Trial(failures);
                Tick(o, report);
            }
        }
        finally
        {
            Unmount(mount);
        }

        return report;
    }

    public static AttackReport Lock(SettingsAttackOptions o)
    {
        var report = new AttackReport("lock: another program holds the settings file locked while the game writes");
        // Carried across all trials and given as a note; a long gap does not fail a trial.
        var longestGap = TimeSpan.Zero;
        for (var t = 0; t < o.Trials; t++)
        {
            var folder = Fresh(o.Work, $"lock-{t}");
            var file = Path.Combine(folder, "settings.db");
            var failures = new List<string>();
            MakeGoodFile(o, folder, file, failures);
            var script = Path.Combine(folder, "lock.script");
            // At most 40 stores give 10 ticks, so the lock taken at tick 1 and freed at tick 8
            // leaves some stores to run after it. Eight ticks take at least 32 stores; with fewer
            // writes the trial fails as ended too soon.
            File.WriteAllText(script, Stores("L", Math.Min(o.Writes, 40), framesBetween: 20_000));
            SqliteConnection? holder = null;
            var ticks = 0;
            using var run = Start(o, ["--settings", file, "--script", script], onTick: () =>
            {
                // As another program with a write open: SQLite's write lock, held across ticks.
                ticks++;
                if (ticks == 1)
                {
                    // Without pooling, Dispose really closes the connection. The timeout lets this
                    // side wait if the game is itself writing at that moment.
                    holder = new SqliteConnection($"Data Source={file};Pooling=False;Default Timeout=30");
                    holder.Open();
                    using var hold = holder.CreateCommand();
                    // BEGIN IMMEDIATE takes the write lock at once rather than at the first write.
                    // The Holder row stays in the file after the commit, which Check ignores
                    // because it looks up acknowledged keys alone.
                    hold.CommandText = "BEGIN IMMEDIATE; INSERT OR REPLACE INTO settings VALUES ('Holder', 1)";
                    hold.ExecuteNonQuery();
                }
                else if (ticks == 8 && holder is not null)
                {
                    using var release = holder.CreateCommand();
                    release.CommandText = "COMMIT";
                    release.ExecuteNonQuery();
                    holder.Dispose();
                    holder = null;
                }
            });
            run.End(failures);
            // Covers a game that ended before tick 8: closing the connection rolls its transaction
            // back and frees the lock before the file is read.
            holder?.Dispose();
            if (ticks < 8)
            {
                failures.Add($"the run ended after {ticks} ticks, before the lock was let go");
            }

            longestGap = run.LongestGap > longestGap ? run.LongestGap : longestGap;
            var said = run.Errors.Count(l => l.Contains("for now", StringComparison.Ordinal));
            if (said != 1)
            {
                failures.Add($"{said} messages of a file that cannot be written for now (one expected)");
            }

            if (Aside(folder).Count > 0)
            {
                failures.Add("a file was moved aside");
            }

            Check(report, failures, file, run.Acknowledged, "locked");
            report.Trial(failures);
            Tick(o, report);
        }

        report.Notes.Add($"longest time between two lines of the game's output: {longestGap.TotalMilliseconds:0} ms (a frame stalled by a busy wait would show as 2,000 ms or more)");
        return report;
    }

    /// <summary>A script of stores, each followed by its acknowledgement, with frames between them when asked (and a tick line after each run of frames).</summary>
    private static string Stores(string who, int count, int framesBetween)
    {
        var script = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            // Values start at 1 because Check reads a missing key as 0, so a stored 0 could not be
            // told from a lost one. For who "A" the first pair is "store A0 1" and "echo ok A0 1";
            // GameRun splits the echoed line into exactly three words.
            script.Append(CultureInfo.InvariantCulture, $"store {who}{i} {i + 1}\necho ok {who}{i} {i + 1}\n");
            if (framesBetween > 0 && i % 4 == 3)
            {
                script.Append(CultureInfo.InvariantCulture, $"frame {framesBetween}\necho tick\n");
            }
        }

        return script.ToString();
    }

    /// <summary>
    /// Lets the game itself create the file, so its layout is the game's own, with Good0=1 up to
    /// Good19=20. A failed run is added to failures and the count is still returned, so the caller
    /// carries on with its trial.
    /// </summary>
    private static int MakeGoodFile(SettingsAttackOptions o, string folder, string file, List<string> failures)
    {
        const int Count = 20;
        var script = Path.Combine(folder, "good.script");
        File.WriteAllText(script, string.Concat(Enumerable.Range(0, Count).Select(i => $"store Good{i} {i + 1}\n")));
        var (code, _, errors) = GameProcess.Run(o.Game, ["--headless", "--content", o.Content, "--settings", file, "--script", script], Limit);
        File.Delete(script);
        if (code != 0)
        {
            failures.Add($"the good file could not be made: exit {code}: {string.Join(" | ", errors)}");
        }

        return Count;
    }

    /// <summary>Compares the acknowledged writes with the file.</summary>
    private static void Check(AttackReport report, List<string> failures, string file, IEnumerable<(string Key, int Value)> acknowledged, string what, bool reportedUnsaved = false)
    {
        var stored = ReadFile(file);
        var acks = acknowledged.ToList();
        report.Acknowledged += acks.Count;
        // A key absent from the file yields 0, which no script stores, so absent and wrong values
        // are both caught here.
        var missing = acks.Where(a => stored.GetValueOrDefault(a.Key) != a.Value).ToList();
        if (missing.Count == 0)
        {
            return;
        }

        // Losses the game admitted are tallied apart and do not fail the trial; silent ones below
        // do.
        if (reportedUnsaved)
        {
            report.ReportedUnsaved += missing.Count;
            return;
        }

        report.WritesLost += missing.Count;
        failures.Add($"{what}: {missing.Count} acknowledged writes are not in the file ({string.Join(", ", missing.Take(4).Select(m => $"{m.Key}={m.Value}"))})");
    }

    /// <summary>
    /// A missing or unreadable file gives an empty or partial result instead of an exception, so
    /// Check then counts the absent keys as lost.
    /// </summary>
    private static Dictionary<string, long> ReadFile(string file)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(file))
        {
            return values;
        }

        try
        {
            // Read-only mode keeps the check from creating or changing the file it judges.
            using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, value FROM settings";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                values[reader.GetString(0)] = reader.GetInt64(1);
            }
        }
        catch (SqliteException)
        {
            // Not a settings file: nothing in it counts.
        }

        return values;
    }

    /// <summary>
    /// SQLite's companion files are left out, so a database moved together with its -wal and -shm
    /// counts as one.
    /// </summary>
    private static List<string> Aside(string folder) => [.. Directory.EnumerateFiles(folder, "settings.db.corrupt-*")
        .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal))];

    /// <summary>Whether a file is a sound settings database (which must never be moved aside).</summary>
    private static bool Sound(string file)
    {
        try
        {
            using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            if (command.ExecuteScalar() as string != "ok")
            {
                return false;
            }

            // The integrity check is not enough: SQLite treats a file of zero bytes as a valid
            // empty database. Asking for the settings table keeps the planted empty file from
            // being called sound when it is rightly moved aside.
            command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'settings'";
            return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static GameRun Start(SettingsAttackOptions o, string[] arguments, Action? onTick = null, int? killAfter = null) =>
        new(o.Game, ["--headless", "--content", o.Content, .. arguments], onTick, killAfter);

    /// <summary>
    /// Deletes what an earlier run left under the same name, so old databases or moved files cannot
    /// enter this trial's counts.
    /// </summary>
    private static string Fresh(string work, string name)
    {
        var folder = Path.Combine(work, name);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        return folder;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Mounts a 4 MB tmpfs there; the reason when that cannot be done.</summary>
    private static string? Mount(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "needs Linux (a tmpfs to fill)";
        }

        try
        {
            var (code, error) = Tool("mount", ["-t", "tmpfs", "-o", "size=4m", "tmpfs", folder]);
            return code == 0 ? null : $"cannot mount a small tmpfs here (mount: {error.Trim()}); run as root where mounting is permitted";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the mount program cannot be started at all, as opposed to running and
            // refusing; both end as a reason to skip.
            return $"cannot run mount ({e.Message})";
        }
    }

    /// <summary>
    /// The exit code is dropped, so a refused unmount leaves the report as it is.
    /// </summary>
    private static void Unmount(string folder) => Tool("umount", [folder]);

    private static (int Code, string Error) Tool(string name, string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(name, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })
            ?? throw new InvalidOperationException($"{name} did not start");
        // Read to its end before the wait, because a child blocked on a full error pipe would not
        // exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error);
    }

    /// <summary>Fills the file system of <paramref name="folder"/> to the last byte; the filler's path.</summary>
    private static string Fill(string folder)
    {
        var filler = Path.Combine(folder, "filler");
        var block = new byte[4096];
        // A buffer size of 1 turns FileStream's own buffering off, so a full disk shows at the
        // write itself and not later, when the stream is closed.
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException)
        {
            // Full: now byte by byte to the very end.
        }

        // The last block may fail with less than 4,096 bytes left; single bytes use up that
        // remainder, so that not even a small write fits.
        try
        {
            while (true)
            {
                file.WriteByte(0);
                file.Flush();
            }
        }
        catch (IOException)
        {
        }

        return filler;
    }

    private static void Tick(SettingsAttackOptions o, AttackReport report) =>
        o.Progress?.WriteLine($"  {report.Trials} trials, {report.Survived} survived, {report.WritesLost} writes lost");

    /// <summary>One game process with its acknowledged writes, its ticks and the longest silence of its output.</summary>
    private sealed class GameRun : IDisposable
    {
        private readonly GameProcess _process;
        private readonly List<(string Key, int Value)> _acknowledged = [];
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private TimeSpan _last;
        /// <summary>
        /// The time before the first line is the game's start-up, so it is kept out of LongestGap.
        /// </summary>
        private bool _first = true;

        /// <param name="killAfter">Kills the game (SIGKILL) once it has acknowledged that many writes.</param>
        public GameRun(string game, string[] arguments, Action? onTick, int? killAfter)
        {
            // Called for each line of output. It kills through the process it is handed, because
            // the field is not assigned until the constructor of GameProcess has returned and
            // lines may come earlier.
            _process = new GameProcess(game, arguments, (process, line) =>
            {
                var now = _clock.Elapsed;
                if (!_first && now - _last > LongestGap)
                {
                    LongestGap = now - _last;
                }

                (_first, _last) = (false, now);
                if (line == "tick")
                {
                    onTick?.Invoke();
                }
                else if (line.Split(' ') is ["ok", var key, var value])
                {
                    int count;
                    // The list is locked because the main thread may read it through Acknowledged
                    // while lines still arrive. The count is taken inside the lock so that it
                    // belongs to this very entry.
                    lock (_acknowledged)
                    {
                        _acknowledged.Add((key, int.Parse(value, CultureInfo.InvariantCulture)));
                        count = _acknowledged.Count;
                    }

                    // The count grows by one each time, so this matches once; a null killAfter
                    // matches no count.
                    if (count == killAfter)
                    {
                        process.Kill();
                    }
                }
            });
        }

        public IReadOnlyList<(string Key, int Value)> Acknowledged
        {
            get
            {
                lock (_acknowledged)
                {
                    // Hands out a copy, so callers can go through it without holding the lock.
                    return [.. _acknowledged];
                }
            }
        }

        public IReadOnlyList<string> Errors => _process.Errors;

        public TimeSpan LongestGap { get; private set; }

        /// <summary>
        /// Waits for the process and turns its outcome into failures instead of throwing. A nonzero
        /// exit is passed over when the process is marked as killed, so the copy Race stops on
        /// purpose does not fail its trial.
        /// </summary>
        public void End(List<string> failures)
        {
            if (!_process.WaitForEnd(Limit))
            {
                failures.Add("the game hung");
            }
            else if (_process.ExitCode != 0 && !_process.Killed)
            {
                failures.Add($"the game ended with exit {_process.ExitCode}: {string.Join(" | ", _process.Errors)}");
            }

        }

        public void Dispose() => _process.Dispose();
    }
}
