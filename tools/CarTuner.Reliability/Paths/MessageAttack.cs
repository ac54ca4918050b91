using CarTuner.Reliability.Crash;

namespace CarTuner.Reliability.Paths;

/// <summary>
/// The built game given bad script lines and arguments from outside: keys no key has, numbers too
/// large for what they set, folders where files go, settings keys that do not print. Goal: each
/// refused before or as it runs with exit 2 and one line in plain words naming what is wrong
/// (and the script's line), never the framework's wording: no "Access to the path", no
/// "(Parameter …)", no exception's name, no "not a number" for a number out of range.
/// </summary>
public static class MessageAttack
{
    private static readonly string[] Framework = ["Access to the path", "(Parameter", "Exception", "   at "];

    /// <summary>A script line (or arguments, where the line is empty) and what its message must say.</summary>
    private static (string Line, string[] Arguments, string Expected)[] Cases(string work) =>
    [
        ("hold Foo", [], "run.script:1: hold: unknown key 'Foo'"),
        ("release Foo", [], "run.script:1: release: unknown key 'Foo'"),
        ("key Foo", [], "run.script:1: key: unknown key 'Foo'"),
        ("hold", [], "run.script:1: the key's name is missing"),
        ("axis steer 1e308", [], "out of range: steer goes from -1 to 1, not 1e308"),
        ("axis throttle -1e400", [], "out of range: throttle goes from 0 to 1, not -1e400"),
        ("move UI 1e39 0 0", [], "move: X is out of range"),
        ("wait 1e400", [], "wait: the seconds is out of range"),
        ("frame 99999999999", [], "frame: the count is out of range"),
        ("store Key 99999999999", [], "store: the value is out of range"),
        ("store \"\" 1", [], "store: the settings key is empty"),
        ("store Key\u001b[2J 1", [], "holds a character that does not print (U+001B)"),
        ("store Key\u202eyeK 1", [], "the settings key \"Key\\u202EyeK\" holds a character that does not print (U+202E)"),
        ("store \"Key \" 1", [], "starts or ends with a space"),
        ("dump /", [], "/: the state dump cannot be written: it is a folder, not a file"),
        ($"dump {work}", [], "it is a folder, not a file"),
        ("dump \"\"", [], "dump: no file is named"),
        ("dump /nonexistent/dump.json", [], "the folder /nonexistent does not exist"),
        ("", ["--dump", work], "the state dump cannot be written: it is a folder, not a file (--dump)"),
        ("", ["--stats", work], "the frame figures cannot be written: it is a folder, not a file (--stats)"),
        ("", ["--frames", "99999999999"], "--frames is out of range"),
        ("", ["--load-seconds", "1e400"], "--load-seconds is out of range"),
    ];

    public static AttackReport Run(string game, string content, string work, TextWriter? progress)
    {
        var report = new AttackReport("messages: bad keys, numbers out of range, folders as files, unprintable settings keys");
        var script = Path.Combine(work, "run.script");
        foreach (var (line, arguments, expected) in Cases(work))
        {
            File.WriteAllText(script, line + "\n");
            string[] args = ["--headless", "--content", content, "--settings", ":memory:", .. line.Length > 0 ? ["--frames", "2", "--script", script] : Array.Empty<string>(), .. arguments];
            var failures = new List<string>();
            try
            {
                var (code, _, errors) = GameProcess.Run(game, args, TimeSpan.FromMinutes(2));
                var said = errors.Where(e => e.Length > 0 && e != "Try 'cartuner --help'.").ToList();
                if (code != 2)
                {
                    failures.Add($"exit {code}");
                }

                if (said.Count != 1 || !said[0].Contains(expected, StringComparison.Ordinal))
                {
                    failures.Add($"said {string.Join(" | ", said)}; expected one line with \"{expected}\"");
                }
                else if (Framework.FirstOrDefault(f => said[0].Contains(f, StringComparison.Ordinal)) is { } wording
                    || (expected.Contains("out of range", StringComparison.Ordinal) && said[0].Contains("not a number", StringComparison.Ordinal)))
                {
                    failures.Add($"framework wording in: {said[0]}");
                }

                progress?.WriteLine($"{(line.Length > 0 ? line : string.Join(' ', arguments))}: {string.Join(" | ", said)}");
            }
            catch (TimeoutException e)
            {
                failures.Add(e.Message);
            }

            report.Trial([.. failures.Select(f => $"{(line.Length > 0 ? line : string.Join(' ', arguments))}: {f}")]);
        }

        return report;
    }
}
