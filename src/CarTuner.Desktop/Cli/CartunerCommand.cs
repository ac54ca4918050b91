/*
 * Turns an argument array into one run of the game and its exit code. Run builds the parser and
 * reports parse errors itself; without errors the parsed action is invoked, which for a normal run
 * passes the result of Options.Read to Start. Values are checked in two stages: the number parsers
 * refuse text that is no number while parsing, then Read checks ranges, blank values and output
 * files. Start finds the content folder and picks the runner: headless with statistics, plain
 * headless, or OpenWindow. A failed check at any of these stages ends in Bad before a runner is
 * called.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using CarTuner.Desktop.Window;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;

namespace CarTuner.Desktop.Cli;

/// <summary>
/// The command line of <c>cartuner</c>: parses the options into <see cref="RunSettings"/> and runs
/// the game headless or in the window. Exit codes: 0 for a normal end or a quit by the game, 2 for
/// bad arguments, script or content (one message on stderr).
/// </summary>
internal static class CartunerCommand
{
    public const int Ok = 0;
    public const int Bad = 2;

    /// <summary>What <see cref="Run"/> does with the settings; the window by default, replaceable in tests.</summary>
    internal static Func<RunSettings, int> OpenWindow { get; set; } = WindowLaunch.Run;

    /// <summary>
    /// Runs the command line. <paramref name="headlessStop"/>, asked for only by a headless run,
    /// gives the token that ends it early (after the frame, with its dump); a window run has
    /// signal handlers of its own.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<CancellationToken>? headlessStop = null)
    {
        // Made anew for each call. Read looks values up by the same Option objects that Command
        // adds to the root, so both must come from one instance.
        var options = new Options();
        var root = options.Command();
        // The lambda runs only from Invoke below, after parse errors have been ruled out, so Read
        // sees numbers that parsed or options that were left out.
        root.SetAction(parse => Start(options.Read(parse, error), error, headlessStop));

        var help = root.Options.OfType<HelpOption>().Single();
        // The usual help action is handed to the wrapper before being replaced, so the wrapper can
        // still print the standard part. Single throws unless the root has exactly one help
        // option.
        help.Action = new HelpWithScript((SynchronousCommandLineAction)help.Action!);

        var result = root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };
        // A request for help wins over bad arguments: 'cartuner --dt x --help' prints the help,
        // while '--dt x' alone prints the error and returns Bad.
        if (result.Errors.Count > 0 && result.Action is not HelpWithScript)
        {
            foreach (var problem in result.Errors)
            {
                error.WriteLine(ShownText.ForTerminal($"cartuner: {problem.Message}"));
            }

            error.WriteLine("Try 'cartuner --help'.");
            return Bad;
        }

        return result.Invoke(config);
    }

    private static int Start(RunSettings? settings, TextWriter error, Func<CancellationToken>? headlessStop)
    {
        // Read has already written its messages, so only the exit code is left to give.
        if (settings is null)
        {
            return Bad;
        }

        // The try covers only the search for the content folder; a SessionException thrown by a
        // runner further down is not caught here. On success the settings carry the folder found
        // in place of the option's text, which is empty when --content was not given.
        try
        {
            settings = settings with { ContentDirectory = ContentLocator.Find(settings.ContentDirectory) };
        }
        catch (SessionException e)
        {
            error.WriteLine(ShownText.ForTerminal($"cartuner: {e.Message}"));
            return Bad;
        }

        // The default token can never be cancelled; it stands in for a window run and for a caller
        // that passed no headlessStop.
        var cancel = settings.Headless && headlessStop is not null ? headlessStop() : default;
        // Only a headless run branches on the statistics file here; a window run gets its name
        // inside the settings.
        if (settings.Headless && settings.StatsFile is { } stats)
        {
            return HeadlessStats.Run(settings, stats, error, cancel);
        }

        return settings.Headless
            ? GameSession.RunHeadless(settings, error, cancel: cancel)
            : OpenWindow(settings);
    }

    /// <summary>The command-line options, with their help texts.</summary>
    private sealed class Options
    {
        private readonly Option<string> _scene = new("--scene")
        {
            Description = "Start on that scene of the build list (default: the first, build index 0).",
            HelpName = "NAME",
        };

        private readonly Option<string> _content = new("--content")
        {
            Description = "Another content folder (its own build.json, quality.json, scenes/). Default: a development build's checkout's content/ (recorded when it was built), else the content folder beside the executable (a published build), else the first one found above the working folder.",
            HelpName = "DIR",
        };

        private readonly Option<bool> _headless = new("--headless")
        {
            Description = "No window: frames run back to back with a fixed frame duration.",
        };

        /// <summary>
        /// The value is nullable so that Read can tell an omitted option from a given one and fill
        /// in 1/60 itself. The range is checked there too; the parser only turns text into a
        /// number.
        /// </summary>
        private readonly Option<double?> _dt = new("--dt")
        {
            Description = "Fixed frame duration in seconds, 0.0001 to 10 (headless; also in the window while a script runs). Default 1/60.",
            HelpName = "SECONDS",
            CustomParser = r => Number<double>(r, "--dt", double.TryParse),
        };

        private readonly Option<int?> _frames = new("--frames")
        {
            Description = "Stop after N frames (also caps a script).",
            HelpName = "N",
            CustomParser = r => Number<int>(r, "--frames", int.TryParse),
        };

        private readonly Option<string> _script = new("--script")
        {
            Description = "Run a script of commands (see below), then stop.",
            HelpName = "FILE",
        };

        private readonly Option<string> _dump = new("--dump")
        {
            Description = "Write the state dump (JSON) to FILE when the run ends.",
            HelpName = "FILE",
        };

        private readonly Option<string> _settings = new("--settings")
        {
            Description = "The settings store file; ':memory:' keeps the settings in memory for this run only. Default: settings.db in the user's application-data folder.",
            HelpName = "FILE",
        };

        private readonly Option<int?> _seed = new("--seed")
        {
            Description = "Seed of the game's random numbers (default 0).",
            HelpName = "N",
            CustomParser = r => Number<int>(r, "--seed", int.TryParse),
        };

        private readonly Option<double?> _loadSeconds = new("--load-seconds")
        {
            Description = "Stretch every asynchronous scene load over at least S seconds of game time.",
            HelpName = "S",
            CustomParser = r => Number<double>(r, "--load-seconds", double.TryParse),
        };

        private readonly Option<bool> _fullscreen = new("--fullscreen")
        {
            Description = "Open the window full screen (F11 switches while playing).",
        };

        private readonly Option<bool> _vsync = new("--vsync")
        {
            Description = "Pace the window's frames to the display's refresh for this run (over the graphics row's frame-rate choice; --fps wins over both).",
        };

        private readonly Option<int?> _fps = new("--fps")
        {
            Description = "Frame-rate cap of the window; 0 for none. Default: the display's rate (none while a script runs).",
            HelpName = "N",
            CustomParser = r => Number<int>(r, "--fps", int.TryParse),
        };

        private readonly Option<string> _stats = new("--stats")
        {
            Description = "Write the run's frame-time figures at exit (JSON: frames, median_ms, p95_ms, max_ms, quality, shapes; the frames after each scene's first second, in game time when a script runs).",
            HelpName = "FILE",
        };

        /// <summary>
        /// A delegate type of its own, since Func cannot express the out parameter. It matches the
        /// overloads of int.TryParse and double.TryParse that take styles and a culture.
        /// </summary>
        private delegate bool TryParse<T>(string text, NumberStyles styles, IFormatProvider provider, out T value);

        /// <summary>
        /// Parses the option's last token with the invariant culture, so '0.5' means the same under
        /// any system language. On failure it adds an error to the parse result, which makes Run
        /// stop before Read; a null that reaches Read therefore means the option was not given.
        /// </summary>
        private static T? Number<T>(ArgumentResult r, string name, TryParse<T> parse)
            where T : struct
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            var whole = typeof(T) == typeof(int);
            // double.TryParse succeeds with infinity for text such as '1e999', so infinity is
            // turned away here. NaN gets through and is left to the checks in Read.
            if (parse(text, whole ? NumberStyles.Integer : NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && (value is not double d || !double.IsInfinity(d)))
            {
                return value;
            }

            // A number too large for its kind is out of range, not "not a number".
            var digits = text.TrimStart('-', '+');
            // For whole numbers, text of digits alone that still failed to parse must be too
            // large: '3000000000' is reported as out of range, '1.5' as not a whole number. For
            // the others, an infinite result marks the overflow.
            var tooLarge = whole
                ? digits.Length > 0 && digits.All(char.IsAsciiDigit)
                : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsInfinity(real);
            r.AddError(tooLarge
                ? whole ? $"{name} is out of range: a whole number from {int.MinValue} to {int.MaxValue}, not {text}." : $"{name} is out of range: {text} is beyond ±1.8e308."
                : $"{name} must be {(whole ? "a whole number" : "a number")}, not '{text}'.");
            return null;
        }

        public RootCommand Command() =>
            new("CarTuner: pick a car in the garage, dress it up part by part, drive it to the finish.")
            {
                _scene, _content, _headless, _dt, _frames, _script, _dump, _settings, _seed, _loadSeconds, _fullscreen, _vsync, _fps, _stats,
            };

        /// <summary>The settings the options give, or null (with a message) when a value is out of its range.</summary>
        public RunSettings? Read(ParseResult parse, TextWriter error)
        {
            // Problems are gathered rather than returned one by one, so a single run names all the
            // bad values.
            var problems = new List<string>();
            var dt = parse.GetValue(_dt) ?? 1.0 / 60.0;
            if (GameSession.FrameSecondsProblem(dt) is { } dtProblem)
            {
                problems.Add($"--dt {dtProblem}.");
            }

            var loadSeconds = parse.GetValue(_loadSeconds) ?? 0;
            // The IsFinite test is needed for NaN, which compares false with 0 and would pass the
            // second test alone.
            if (!double.IsFinite(loadSeconds) || loadSeconds < 0)
            {
                problems.Add($"--load-seconds must be a number of 0 or more, not {loadSeconds.ToString(CultureInfo.InvariantCulture)}.");
            }

            var frames = parse.GetValue(_frames);
            // A comparison with null is false, so an omitted --frames passes; 0 is accepted.
            if (frames < 0)
            {
                problems.Add($"--frames must be 0 or more, not {frames}.");
            }

            var fps = parse.GetValue(_fps);
            // Null matches neither pattern, so an omitted --fps passes and stays null in the
            // settings, distinct from 0, which asks for no cap.
            if (fps is < 0 or > 1000)
            {
                problems.Add($"--fps must be 0 (no cap) to 1000, not {fps}.");
            }

            foreach (var option in new[] { _scene, _content, _script, _dump, _settings, _stats })
            {
                // GetResult is null for an option that was not given, which is allowed; one given
                // with an empty or blank text, as in --scene "", is refused.
                if (parse.GetResult(option) is not null && string.IsNullOrWhiteSpace(parse.GetValue(option)))
                {
                    problems.Add($"{option.Name} needs a value.");
                }
            }

            // A file the run writes at its end is checked now, not after the whole run; a missing
            // folder only then, as a script's screenshot may make it.
            foreach (var (option, what) in new[] { (_dump, "the state dump"), (_stats, "the frame figures") })
            {
                // Blank names are skipped because the loop above has already reported them.
                if (parse.GetValue(option) is { } file && !string.IsNullOrWhiteSpace(file) && OutputPath.Problem(file, makesFolder: true) is { } fileProblem)
                {
                    problems.Add($"{file}: {what} cannot be written: {fileProblem} ({option.Name}).");
                }
            }

            foreach (var problem in problems)
            {
                error.WriteLine(ShownText.ForTerminal($"cartuner: {problem}"));
            }

            return problems.Count > 0 ? null : new RunSettings
            {
                Scene = parse.GetValue(_scene),
                ContentDirectory = parse.GetValue(_content) ?? "",
                Headless = parse.GetValue(_headless),
                FrameSeconds = dt,
                Frames = frames,
                ScriptFile = parse.GetValue(_script),
                DumpFile = parse.GetValue(_dump),
                SettingsFile = parse.GetValue(_settings),
                Seed = parse.GetValue(_seed) ?? 0,
                LoadSeconds = loadSeconds,
                Fullscreen = parse.GetValue(_fullscreen),
                Vsync = parse.GetValue(_vsync),
                Fps = fps,
                StatsFile = parse.GetValue(_stats),
            };
        }
    }

    /// <summary>The usual help, then the script commands and the exit codes.</summary>
    private sealed class HelpWithScript(SynchronousCommandLineAction usual) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets the help action run although other arguments failed to parse; the test in Run
        /// relies on finding it as the result's action.
        /// </summary>
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            // The standard option list comes first and its return value is dropped; this method
            // returns Ok itself.
            usual.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine("Script commands (--script FILE; one a line, '#' starts a comment line, paths as in scene files,");
            output.WriteLine("a path or file with spaces in double quotes):");
            // The usage text is split so that each line gets the two-space indent; TrimEnd also
            // removes a carriage return left by the split.
            foreach (var line in Script.Usage.Split('\n'))
            {
                output.WriteLine($"  {line.TrimEnd()}");
            }

            output.WriteLine();
            output.WriteLine("  The starting scene is built before the first command; commands before the first 'frame' run");
            output.WriteLine("  before any component starts. ARG is the rest of the line after one space, as it stands.");
            output.WriteLine("  A VALUE or ARG converts to the field's or parameter's type as in scene files: numbers, true/false,");
            output.WriteLine("  enum members by name or number, paths; text as it stands.");
            output.WriteLine();
            output.WriteLine("Exit codes: 0 normal end or quit by the game; 2 bad arguments, script or content (message on stderr).");
            return Ok;
        }
    }
}
