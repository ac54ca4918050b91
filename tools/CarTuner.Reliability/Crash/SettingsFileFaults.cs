/*
 * Runs the game as a child process against damaged, foreign or write-protected settings files and
 * turns what it did into one result per case. Run first has the game write a good file, whose
 * bytes feed the truncated, header and read-only cases. A bad-file case passes three stages and
 * stops at the first problem: start and store a choice, find the kept copy, start again and read
 * the choice back. The read-only case has its own path, because its file is good and must stay as
 * it was. Reset empties a case's folder before use, so the same work folder can serve again.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace CarTuner.Reliability.Crash;

/// <summary>One bad settings file, and what the game made of it.</summary>
public sealed record SettingsFileCase(string Name, bool Passed, bool Skipped, string Message, string Detail)
{
    /// <summary>
    /// Skipped is tested before Passed because a skipped case carries Passed = false and would
    /// otherwise print as FAILED.
    /// </summary>
    public override string ToString() =>
        $"{Name}: {(Skipped ? "skipped" : Passed ? "ok" : "FAILED")} — {Detail}" + (Message.Length > 0 ? $"\n    message: {Message}" : "");
}

/// <summary>
/// Starts the game on settings files that are bad in the ways a player's disk gives them: cut
/// short, random bytes, another program's database, another program's text, a read-only folder.
/// Each must give one clear message naming the file, keep the bad file aside (its bytes intact),
/// and the game must start and store a choice that the next start reads back.
/// </summary>
public static class SettingsFileFaults
{
    /// <summary>
    /// Covers one start of the game, not a whole case: a bad-file case starts the game up to twice,
    /// so it can take about two limits.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs the cases one after another and returns them in list order. A failing case is a record
    /// in the list and does not stop the rest, but an exception, such as the one for a game that
    /// cannot write the good file, ends the whole run.
    /// </summary>
    public static IReadOnlyList<SettingsFileCase> Run(string game, string content, string work, int seed = 1)
    {
        Directory.CreateDirectory(work);
        // One generator serves both random cases, so their bytes depend on the seed and on the
        // order of the list below. Adding a case that draws from it between them changes the bytes
        // of the later one.
        var random = new Random(seed);
        var good = MakeGoodFile(game, content, Path.Combine(work, "good"));
        var goodBytes = File.ReadAllBytes(good);
        // The list is built eagerly, so building it is what runs the game. With a good file of
        // 12288 bytes the first three cases get 6144, 100 and 512 bytes. The mixed case joins 100
        // good bytes to 8092 random ones, 8192 in all like the purely random file, and needs a
        // good file of at least 100 bytes.
        var cases = new List<SettingsFileCase>
        {
            BadFile(game, content, work, "truncated to half", goodBytes[..(goodBytes.Length / 2)]),
            BadFile(game, content, work, "truncated to 100 bytes", goodBytes[..Math.Min(100, goodBytes.Length)]),
            BadFile(game, content, work, "header page only", goodBytes[..Math.Min(512, goodBytes.Length)]),
            BadFile(game, content, work, "random bytes", RandomBytes(random, 8192)),
            BadFile(game, content, work, "random bytes after a good header", [.. goodBytes[..100], .. RandomBytes(random, 8092)]),
            BadFile(game, content, work, "another program's database", OtherDatabase(Path.Combine(work, "other.db"))),
            BadFile(game, content, work, "another program's text", "{ \"window\": { \"width\": 800 } }\n"u8.ToArray()),
            ReadOnlyFolder(game, content, work, goodBytes),
        };
        return cases;
    }

    /// <summary>A settings file the game wrote itself, with a few choices in it.</summary>
    private static string MakeGoodFile(string game, string content, string folder)
    {
        Reset(folder);
        var file = Path.Combine(folder, "settings.db");
        var script = Path.Combine(folder, "make.script");
        // Fifty choices, "store Choice0 0" to "store Choice49 49", so that the file holds real
        // data for the cases that cut it.
        File.WriteAllText(script, string.Concat(Enumerable.Range(0, 50).Select(i => $"store Choice{i} {i}\n")));
        var (code, _, errors) = GameProcess.Run(game, ["--headless", "--content", content, "--settings", file, "--script", script], Limit);
        if (code != 0)
        {
            throw new InvalidOperationException($"the game could not run: exit {code}: {string.Join(" | ", errors)}");
        }

        // Exit code 0 does not prove that the file was written, and without it the cases would
        // have nothing to cut.
        if (!File.Exists(file))
        {
            throw new InvalidOperationException($"the game made no settings file at {file}: {string.Join(" | ", errors)}");
        }

        return file;
    }

    /// <summary>
    /// Writes the bytes as settings.db and lets the game meet them. The checks go from coarse to
    /// fine, and the message is carried into every result so that a failure shows what the player
    /// would have read.
    /// </summary>
    private static SettingsFileCase BadFile(string game, string content, string work, string name, byte[] bytes)
    {
        // Turns the case name into a folder name by replacing everything but ASCII letters and
        // digits: "another program's text" becomes "another-program-s-text". Two names that differ
        // just in punctuation would share a folder.
        var folder = Path.Combine(work, string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')));
        Reset(folder);
        var file = Path.Combine(folder, "settings.db");
        File.WriteAllBytes(file, bytes);
        var (started, message, problem) = StartAndStore(game, content, folder, file);
        if (problem is not null)
        {
            return new SettingsFileCase(name, false, false, message, problem);
        }

        // Finds the kept copy by content, not by name, so the game is free to choose the name. The
        // settings path itself is left out: a bad file still lying there was not moved aside. An
        // exact match also rules out a copy that was repaired or cut.
        var kept = Directory.EnumerateFiles(folder).Where(f => f != file && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)).ToList();
        if (kept.Count == 0)
        {
            return new SettingsFileCase(name, false, false, message, "the bad file was not kept aside with its bytes intact");
        }

        // The file name is enough here; the message need not give the full path of the copy.
        if (!message.Contains(Path.GetFileName(kept[0]), StringComparison.Ordinal))
        {
            return new SettingsFileCase(name, false, false, message, $"the message does not say where the bad file went ({kept[0]})");
        }

        // The fresh file works: the next start reads the choice back without a message.
        var again = ReadBack(game, content, folder, file);
        return again is null
            ? new SettingsFileCase(name, true, false, message, $"kept as {Path.GetFileName(kept[0])}; the game started{started}, and the next start read the new choice back")
            : new SettingsFileCase(name, false, false, message, again);
    }

    /// <summary>A good file in a folder where nothing can be created, renamed or removed.</summary>
    private static SettingsFileCase ReadOnlyFolder(string game, string content, string work, byte[] goodBytes)
    {
        const string Name = "read-only folder";
        var folder = Path.Combine(work, "read-only");
        Reset(folder);
        var file = Path.Combine(folder, "settings.db");
        File.WriteAllBytes(file, goodBytes);
        // The script lies beside the folder, not in it, because the check at the end expects the
        // settings file to be the folder's single entry.
        var probe = Path.Combine(work, "read-only-probe.script");
        File.WriteAllText(probe, "store Probe 7\necho stored\n");
        // The file has to be in place before this call, since nothing can be added to the folder
        // afterwards. Where the protection cannot be set, the case is reported as skipped, not
        // failed.
        if (!MakeReadOnly(folder))
        {
            return new SettingsFileCase(Name, false, true, "", "this machine cannot make a folder read-only for this user (root without chattr)");
        }

        try
        {
            var (code, output, errors) = GameProcess.Run(game, ["--headless", "--content", content, "--settings", file, "--script", probe], Limit);
            var message = string.Join(" | ", errors.Where(e => e.StartsWith("settings:", StringComparison.Ordinal)));
            if (code != 0 || !output.Contains("stored"))
            {
                return new SettingsFileCase(Name, false, false, message, $"the game did not start and run its script (exit {code}): {string.Join(" | ", errors.Take(3))}");
            }

            // Unlike the bad-file cases, this one accepts several settings lines: they are joined,
            // and the path has to occur somewhere in them.
            if (!message.Contains(file, StringComparison.Ordinal))
            {
                return new SettingsFileCase(Name, false, false, message, "no message naming the file");
            }

            // The folder's protection does not stop writes to the file inside it, so the bytes are
            // compared as well. The entry count catches a journal or copy left beside the file,
            // which would make it 2.
            var untouched = File.ReadAllBytes(file).AsSpan().SequenceEqual(goodBytes) && Directory.EnumerateFileSystemEntries(folder).Count() == 1;
            return untouched
                ? new SettingsFileCase(Name, true, false, message, "the game started with its settings in memory; the file and folder are untouched")
                : new SettingsFileCase(Name, false, false, message, "the file or folder was changed");
        }
        finally
        {
            // Runs on every way out, including a timeout, so that the folder can be deleted later.
            MakeWritable(folder);
        }
    }

    /// <summary>Starts the game on the file, stores a choice; returns a problem, or null.</summary>
    private static (string Started, string Message, string? Problem) StartAndStore(string game, string content, string folder, string file)
    {
        // The echo follows the store, so "stored" in the output shows that the script got past the
        // store command. The number 7 is what ReadBack looks for; change both together.
        var script = Path.Combine(folder, "probe.script");
        File.WriteAllText(script, "store Probe 7\necho stored\n");
        var (code, output, errors) = GameProcess.Run(game, ["--headless", "--content", content, "--settings", file, "--script", script], Limit);
        // The "settings:" prefix on stderr is how a message about the file is told from other
        // output.
        var messages = errors.Where(e => e.StartsWith("settings:", StringComparison.Ordinal)).ToList();
        var message = string.Join(" | ", messages);
        if (code != 0 || !output.Contains("stored"))
        {
            return ("", message, $"the game did not start and run its script (exit {code}): {string.Join(" | ", errors.Take(3))}");
        }

        // A repeated message fails just as a missing one does: the player should be told once.
        if (messages.Count != 1)
        {
            return ("", message, messages.Count == 0 ? "no message about the bad file" : $"{messages.Count} messages instead of one");
        }

        return messages[0].Contains(file, StringComparison.Ordinal)
            ? (" and stored a choice", message, null)
            : ("", message, "the message does not name the file");
    }

    /// <summary>
    /// Starts the game a second time on the same path and returns null when the stored choice is
    /// there, otherwise a description of the problem.
    /// </summary>
    private static string? ReadBack(string game, string content, string folder, string file)
    {
        var dump = Path.Combine(folder, "again.json");
        var (code, _, errors) = GameProcess.Run(game, ["--headless", "--content", content, "--settings", file, "--frames", "0", "--dump", dump], Limit);
        // By now the file is one the game made itself, so any settings message means that the
        // replacement is bad too.
        if (code != 0 || errors.Any(e => e.StartsWith("settings:", StringComparison.Ordinal)))
        {
            return $"the next start complained: exit {code}: {string.Join(" | ", errors.Take(3))}";
        }

        using var json = JsonDocument.Parse(File.ReadAllBytes(dump));
        // A missing Probe and a value other than 7 give the same problem.
        return json.RootElement.GetProperty("settings").TryGetProperty("Probe", out var v) && v.GetInt32() == 7
            ? null
            : "the next start did not read back the choice stored after the bad file";
    }

    /// <summary>
    /// Makes a valid SQLite file with a foreign table, so opening it succeeds and the game has to
    /// notice that the contents are not its own. The old file is deleted first, because CREATE
    /// TABLE would fail on a second run.
    /// </summary>
    private static byte[] OtherDatabase(string path)
    {
        File.Delete(path);
        // Without pooling, disposing the connection closes the file, so the bytes read below are
        // complete and the file is not held open.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE contacts (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO contacts (name) VALUES ('someone'), ('someone else');";
            command.ExecuteNonQuery();
        }

        return File.ReadAllBytes(path);
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static void Reset(string folder)
    {
        if (Directory.Exists(folder))
        {
            // A run that was killed during the read-only case may have left the folder protected,
            // and the delete would then fail.
            MakeWritable(folder);
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    /// <summary>No entry can be made, renamed or removed in the folder; for root, whom mode bits do not stop, with the immutable flag.</summary>
    private static bool MakeReadOnly(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        // Read and execute for all, write for none (octal 555): files can still be listed and
        // opened, but entries cannot be added, renamed or removed.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // If chattr is missing or refuses, the mode bits alone would not hold root back and the
        // case would test nothing, so the change is undone and false returned.
        if (Environment.UserName == "root" && !Tool("chattr", "+i", folder))
        {
            MakeWritable(folder);
            return false;
        }

        return true;
    }

    private static void MakeWritable(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (Environment.UserName == "root")
        {
            // The flag has to go first, because an immutable folder refuses the mode change below.
            // The result is ignored: the folder may not carry the flag at all.
            Tool("chattr", "-i", folder);
        }

        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Runs a command and returns whether it ended with exit code 0. Arguments go in as a list, so
    /// a path with spaces needs no quoting.
    /// </summary>
    private static bool Tool(string name, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program is not installed, which callers treat
            // like a failed command.
            return false;
        }
    }
}
