/*
 * Feeds the game input files that block, never end or are very large, and records whether it
 * refuses or survives them. Run pairs three targets with four kinds of replacement, twelve trials
 * in all, on a tiny content folder rebuilt for each one. It then loads a level from a pipe in a
 * copy of the given content and, if asked, tries two huge texts. Game runs go through RunGame,
 * which turns a timeout into a failure, so a hanging game does not end the series. Each trial adds
 * its own list of failures, empty on success, to the shared report.
 */
using System.Diagnostics;
using System.Text.Json;
using CarTuner.Reliability.Crash;

namespace CarTuner.Reliability.Scenes;

/// <summary>
/// Scene files, build lists and scripts that never end or never open: a device (/dev/zero,
/// /dev/urandom), a pipe nobody writes to, a file of hundreds of megabytes, and a level loaded in
/// the background from a pipe. Goal: each refused within the time limit with one message naming
/// the file (exit 2), or, for the background load, a fault while the menu stays usable (the
/// loading screen gone).
/// </summary>
public static class EndlessInputs
{
    /// <summary>
    /// Applies to one start of the game. A game that waits on a pipe or reads a device to its end
    /// is stopped by this limit.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <param name="huge">Also a 200 MB object name and a 60 MB press argument, which the dump must cut short (about 600 MB of memory each).</param>
    public static AttackReport Run(string game, string content, string work, TextWriter? progress = null, bool huge = true)
    {
        var report = new AttackReport("endless: endless, blocking and huge input files");
        // Returns before anything is written, with a reason in Skipped and no trials recorded.
        if (!OperatingSystem.IsLinux())
        {
            report.Skipped = "needs Linux devices and pipes";
            return report;
        }

        foreach (var target in new[] { "scene", "build list", "script" })
        {
            foreach (var kind in new[] { "/dev/zero", "/dev/urandom", "pipe", "sparse 1 GB" })
            {
                var failures = new List<string>();
                // A fresh folder for each trial, so the file replaced in the last one cannot
                // disturb this one.
                var folder = SmallContent(Path.Combine(work, "endless"));
                var script = Path.Combine(folder, "run.script");
                File.WriteAllText(script, "frame\n");
                var path = target switch
                {
                    "scene" => Path.Combine(folder, "scenes", "Menu.scene.json"),
                    "build list" => Path.Combine(folder, "build.json"),
                    _ => script,
                };
                // Comes after all files are written: writing to the path afterwards would go into
                // the pipe or device.
                Replace(path, kind);
                var (code, errors) = RunGame(game, ["--headless", "--content", folder, "--settings", ":memory:", "--script", script], failures);
                // Exactly one line with the full path is accepted. A timeout arrives here as code
                // -1 with no lines, so the trial lists both the timeout and this failure.
                if (code != 2 || errors.Count != 1 || !errors[0].Contains(path, StringComparison.Ordinal))
                {
                    // Lines are cut to 200 characters, since a message could quote a great deal of
                    // the input.
                    failures.Add($"{target} as {kind}: exit {code}, {errors.Count} lines on stderr: {string.Join(" | ", errors.Select(e => e.Length > 200 ? e[..200] : e))}");
                }

                report.Notes.Add($"{target} as {kind}: exit {code}: {(errors.Count > 0 ? errors[0] : "")}");
                report.Trial(failures);
                progress?.WriteLine($"  {target} as {kind}: {(failures.Count == 0 ? "ok" : "FAILED")}");
            }
        }

        BackgroundLoadFromPipe(game, content, work, report);
        if (huge)
        {
            HugeTexts(game, work, report);
        }

        return report;
    }

    /// <summary>An object name of 200 MB in a scene and a press argument of 60 MB: the run ends normally and the dump stays small.</summary>
    private static void HugeTexts(string game, string work, AttackReport report)
    {
        // One text is huge at a time: the first row has a name of 200 million characters and no
        // press, the second a ten-letter name and an argument of 60 million.
        foreach (var (what, name, argument) in new[] { ("an object name of 200 MB", 200_000_000, 0), ("a press argument of 60 MB", 10, 60_000_000) })
        {
            var failures = new List<string>();
            var folder = SmallContent(Path.Combine(work, "huge"));
            File.WriteAllText(Path.Combine(folder, "scenes", "Menu.scene.json"),
                $$"""{ "objects": [ { "name": "{{new string('n', name)}}" }, { "name": "Store", "components": [ { "type": "Cafebazaar" } ] } ] }""");
            var script = Path.Combine(folder, "run.script");
            File.WriteAllText(script, argument > 0 ? $"frame\npress Store Cafebazaar.OpenAPP {new string('x', argument)}\nframe\n" : "frame 2\n");
            var dump = Path.Combine(folder, "dump.json");
            var (code, errors) = RunGame(game, ["--headless", "--content", folder, "--settings", ":memory:", "--script", script, "--dump", dump], failures);
            // A missing dump becomes -1, which the range check below rejects together with
            // anything above 1,000,000 bytes.
            var size = File.Exists(dump) ? new FileInfo(dump).Length : -1;
            if (code != 0 || size is < 0 or > 1_000_000 || errors.Any(e => e.Length > 2_000))
            {
                // The empty string stands in when stderr had no lines, because Max throws on an
                // empty sequence.
                failures.Add($"{what}: exit {code}, dump of {size:N0} bytes, {errors.Count} lines on stderr (longest {errors.DefaultIfEmpty("").Max(e => e.Length):N0} characters)");
            }

            report.Notes.Add($"{what}: exit {code}, dump of {size:N0} bytes");
            report.Trial(failures);
        }
    }

    /// <summary>The shipped menu loads level 1 in the background, and level 1 is a pipe.</summary>
    private static void BackgroundLoadFromPipe(string game, string content, string work, AttackReport report)
    {
        var failures = new List<string>();
        // Works on a copy, because one scene file is about to be replaced and the given content
        // must stay as it is.
        var copy = Path.Combine(work, "endless-content");
        if (Directory.Exists(copy))
        {
            Directory.Delete(copy, recursive: true);
        }

        // The target has to be gone by now: File.Copy does not overwrite and would throw on a file
        // from an earlier run.
        CopyFolder(content, copy);
        // The build list may hold comments, which the parser rejects unless told to skip them.
        using (var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(copy, "build.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }))
        {
            // Entry 1 of the list, counted from 0, is the scene that "LevelLoader.LoadLevel 1" in
            // the script below asks for.
            var level = build.RootElement.GetProperty("scenes")[1].GetString()!;
            Replace(Path.Combine(copy, "scenes", level + ".scene.json"), "pipe");
        }

        var script = Path.Combine(work, "endless-load.script");
        var dump = Path.Combine(work, "endless-load.json");
        // The 30 frames after the press give the background load time to fail and the menu time to
        // react before the dump is written.
        File.WriteAllText(script, "frame\npress UI LevelLoader.LoadLevel 1\nframe 30\n");
        var (code, errors) = RunGame(game, ["--headless", "--content", copy, "--settings", ":memory:", "--script", script, "--dump", dump], failures);
        if (code != 0 || !File.Exists(dump))
        {
            failures.Add($"background load from a pipe: exit {code}: {string.Join(" | ", errors)}");
        }
        else
        {
            using var state = JsonDocument.Parse(File.ReadAllBytes(dump));
            var root = state.RootElement;
            var loading = root.GetProperty("objects").GetProperty("UI/Loading").GetProperty("active").GetBoolean();
            var faults = root.GetProperty("faults").EnumerateArray().Select(f => f.GetProperty("message").GetString()).ToList();
            var scenes = string.Join(",", root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
            // Four things must hold: the loading screen is inactive, Menu is the one scene loaded,
            // a fault mentions the pipe, and no fault mentions NullReference. The last rules out a
            // load that failed by tripping over a missing result.
            if (loading || scenes != "Menu" || !faults.Any(f => f!.Contains("pipe", StringComparison.Ordinal)) || faults.Any(f => f!.Contains("NullReference", StringComparison.Ordinal)))
            {
                failures.Add($"background load from a pipe: loading screen {(loading ? "still shown" : "gone")}, scenes {scenes}, faults: {string.Join(" | ", faults)}");
            }

            report.Notes.Add($"background load from a pipe: scenes {scenes}, loading screen {(loading ? "shown" : "gone")}, fault: {faults.FirstOrDefault()}");
        }

        report.Trial(failures);
    }

    /// <summary>
    /// Returns the exit code and the stderr lines, and drops standard output.
    /// </summary>
    private static (int Code, List<string> Errors) RunGame(string game, string[] arguments, List<string> failures)
    {
        try
        {
            var (code, _, errors) = GameProcess.Run(game, arguments, Limit);
            return (code, [.. errors]);
        }
        catch (TimeoutException e)
        {
            failures.Add(e.Message);
            // The code -1 matches neither 0 nor 2, the codes callers expect, so a timeout cannot
            // pass as a success.
            return (-1, []);
        }
    }

    /// <summary>
    /// Builds the smallest content used here: a build list with the scene Menu, and that scene with
    /// one object. Whatever the folder held before is deleted, including a pipe, link or sparse
    /// file from an earlier trial.
    /// </summary>
    private static string SmallContent(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": ["Menu"] }""");
        File.WriteAllText(Path.Combine(folder, "scenes", "Menu.scene.json"), """{ "objects": [ { "name": "Root" } ] }""");
        return folder;
    }

    /// <summary>Puts in place of <paramref name="path"/> a pipe ("pipe"), a sparse file ("sparse N MB" or "sparse 1 GB") or a link to a device ("/dev/zero").</summary>
    public static void Replace(string path, string kind)
    {
        // The old file has to go first: mkfifo and the symbolic link both fail on a path that
        // exists.
        File.Delete(path);
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            // Matches exactly three words split by spaces. "sparse 1 GB" gives size "1" and unit
            // "GB"; any other wording falls through to the link below.
            case var sized when sized.Split(' ') is ["sparse", var size, var unit]:
                using (var sparse = File.Create(path))
                {
                    // Sets the length without writing data, so the file takes little disk space
                    // where sparse files are supported. "1 GB" gives 1 << 30 = 1,073,741,824
                    // bytes, and a unit other than GB counts as MB, so "200 MB" gives 200 << 20 =
                    // 209,715,200.
                    sparse.SetLength(long.Parse(size, System.Globalization.CultureInfo.InvariantCulture) << (unit == "GB" ? 30 : 20));
                }

                break;
            default:
                // The kind itself is the link's target, so a path such as "/dev/urandom" needs no
                // case of its own.
                File.CreateSymbolicLink(path, kind);
                break;
        }
    }

    /// <summary>
    /// Copies the files of one level, then calls itself for each subfolder. The target must not
    /// already hold files of the same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
