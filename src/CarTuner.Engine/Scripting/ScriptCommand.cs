/*
 * Turns the text of a script into a list of typed commands. Parse walks the lines, ParseLine picks
 * a case by the first word, and a Words cursor hands out the rest from left to right. The helpers
 * report bad form as a FormatException that knows neither file nor line; Parse catches it and
 * rethrows it as a ScriptException with both. The cursor's position is shared by all steps on a
 * line, so words must be read in the order they are written. Paths and member names stay plain
 * text in the commands, so parsing does not tell whether they exist.
 */
using System.Globalization;

namespace CarTuner.Engine;

/// <summary>A script could not be run: the message names the file, the line and what is wrong.</summary>
public sealed class ScriptException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;

    /// <summary>
    /// Counted from 1 when Parse throws, with blank and comment lines included, so it matches the
    /// line number in an editor.
    /// </summary>
    public int Line { get; } = line;

    /// <summary>
    /// The message without its prefix: for "a.txt:3: the value is missing" this is "the value is
    /// missing".
    /// </summary>
    public string Problem { get; } = problem;
}

/// <summary>One command of a script, as written on its line.</summary>
internal abstract record ScriptCommand(int Line)
{
    /// <summary>Needs the window (input, screenshots).</summary>
    public virtual bool NeedsWindow => false;
}

internal sealed record StoreCommand(int Line, string Key, int Value) : ScriptCommand(Line);

internal sealed record LoadCommand(int Line, string Scene) : ScriptCommand(Line);

/// <summary>
/// The parser lets a Count of 0 through, but no negative one.
/// </summary>
internal sealed record FrameCommand(int Line, int Count) : ScriptCommand(Line);

/// <summary>
/// The parser admits only finite Seconds of 0 or more.
/// </summary>
internal sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);

/// <summary>press PATH COMPONENT.OPERATION [ARG]; a null argument is none given.</summary>
internal sealed record PressCommand(int Line, string Path, string Component, string Operation, string? Argument) : ScriptCommand(Line);

/// <summary>
/// Value is the raw remainder of the line, inner spaces and quotes included; it is not yet
/// converted to the field's type.
/// </summary>
internal sealed record SetCommand(int Line, string Path, string Component, string Field, string Value) : ScriptCommand(Line);

internal sealed record MoveCommand(int Line, string Path, float X, float Y, float Z) : ScriptCommand(Line);

internal sealed record ContactCommand(int Line, string Path, string Other) : ScriptCommand(Line);

internal sealed record ClickCommand(int Line, float X, float Y) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;
}

internal sealed record KeyCommand(int Line, string Key) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;
}

/// <summary>hold KEY / release KEY: a key held down for the driving components until released (headless too).</summary>
internal sealed record HoldCommand(int Line, string Key, bool Down) : ScriptCommand(Line);

internal sealed record ScreenshotCommand(int Line, string File) : ScriptCommand(Line)
{
    public override bool NeedsWindow => true;
}

internal sealed record DumpCommand(int Line, string File) : ScriptCommand(Line);

/// <summary>echo TEXT: a line on standard output, flushed at once, so that whoever runs the game sees how far a script got.</summary>
internal sealed record EchoCommand(int Line, string Text) : ScriptCommand(Line);

/// <summary>
/// Reads script lines into commands, checking their form (names, counts and numbers) before
/// anything runs. Words are separated by spaces; a path or file with spaces can be put in double
/// quotes. Whole-line comments start with '#'.
/// </summary>
internal static partial class ScriptParser
{
    public const string Usage = """
        store KEY VALUE                        write a 32-bit integer into the settings store
        load NAME                              load a scene of the build list (single mode), as the game does
        frame [N]                              advance N frames (default 1)
        wait SECONDS                           advance frames until that much game time has passed
        press PATH COMPONENT.OPERATION [ARG]   call a public operation as a button would
        set PATH COMPONENT.FIELD VALUE         set a public field (value as in scene files)
        move PATH X Y Z                        place an object at that world position
        contact PATH OTHERPATH                 trigger contact of PATH's object with OTHERPATH's collider
        click X Y | key NAME                   input (window only)
        hold KEY | release KEY                 hold a key down for the driving, or let it go
        axis NAME VALUE                        a gamepad control: steer -1..1, throttle 0..1, brake 0..1
        button NAME                            a gamepad button press: a, b, start, up, down, left, right
        screenshot FILE                        save the window as PNG (window only)
        dump FILE                              write the state dump now
        echo TEXT                              print TEXT as one line on standard output, flushed at once
        """;

    /// <summary>
    /// Feeds the unknown-command message and its spelling hint, not the dispatch: a new command
    /// needs a case in ParseLine as well as its name here and its form in Usage.
    /// </summary>
    private static readonly string[] Commands = ["store", "load", "frame", "wait", "press", "set", "move", "contact", "click", "key", "hold", "release", "axis", "button", "screenshot", "dump", "echo"];

    /// <exception cref="ScriptException">A line that is not a command of the form above.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string file, string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting at '\n' leaves the '\r' of a Windows line ending, which would otherwise
            // stick to the last word and make "frame 2" fail as a number.
            var line = lines[i].TrimEnd('\r');
            // A '#' counts only as the first character after any leading blanks. "frame 2 # pause"
            // is not a comment; End rejects it.
            if (line.AsSpan().Trim().IsEmpty || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            try
            {
                commands.Add(ParseLine(i + 1, new Words(line)));
            }
            catch (FormatException e)
            {
                // The first bad line ends the parse, and the commands gathered so far are dropped,
                // so a caller gets the whole script or nothing.
                throw new ScriptException(file, i + 1, e.Message);
            }
        }

        return commands;
    }

    /// <summary>
    /// Matches the command name by exact case, so "Frame" is unknown. The cases that take a fixed
    /// number of words finish with End, which keeps a stray extra word from being ignored.
    /// </summary>
    private static ScriptCommand ParseLine(int n, Words w)
    {
        var name = w.Next("a command");
        switch (name)
        {
            case "store":
                {
                    var key = w.Next("the settings key");
                    var value = w.Next("the value");
                    w.End("store KEY VALUE");
                    // Only digits with an optional sign in front pass: "-5" is accepted, while
                    // "1,000" and the out-of-range 2147483648 are refused.
                    return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                        ? new StoreCommand(n, key, v)
                        : throw new FormatException($"store: the value must be a 32-bit whole number, not '{value}'");
                }

            case "load":
                // Takes the whole remainder, so a name with spaces works with or without quotes.
                return new LoadCommand(n, w.RestOrWord("the scene name"));
            case "frame":
                {
                    // AtEnd skips blanks first, so "frame" followed only by spaces also means one
                    // frame.
                    var count = w.AtEnd ? 1 : Integer(w.Next("the frame count"), "frame: the count");
                    w.End("frame [N]");
                    return new FrameCommand(n, count);
                }

            case "wait":
                {
                    var seconds = Real(w.Next("the seconds"), "wait: the seconds");
                    w.End("wait SECONDS");
                    // Real accepts a minus sign, so the range is checked here; 0 is allowed.
                    return seconds >= 0 ? new WaitCommand(n, seconds) : throw new FormatException("wait: the seconds must not be negative");
                }

            case "press":
                {
                    var path = w.Next("the object's path");
                    var (component, operation) = Member(w.Next("COMPONENT.OPERATION"), "press PATH COMPONENT.OPERATION [ARG]");
                    // The argument is everything after the separating space: "press Car
                    // Engine.Start fast lap" gives "fast lap", unquoted or not.
                    return new PressCommand(n, path, component, operation, w.Rest());
                }

            case "set":
                {
                    var path = w.Next("the object's path");
                    var (component, field) = Member(w.Next("COMPONENT.FIELD"), "set PATH COMPONENT.FIELD VALUE");
                    // Only a line that stops right after the field counts as missing; one more
                    // space gives an empty value, which is how a field is set to empty text.
                    return new SetCommand(n, path, component, field, w.Rest() ?? throw new FormatException("set: the value is missing (set PATH COMPONENT.FIELD VALUE)"));
                }

            case "move":
                {
                    var path = w.Next("the object's path");
                    var x = Real(w.Next("X"), "move: X");
                    var y = Real(w.Next("Y"), "move: Y");
                    var z = Real(w.Next("Z"), "move: Z");
                    w.End("move PATH X Y Z");
                    return new MoveCommand(n, path, (float)x, (float)y, (float)z);
                }

            case "contact":
                {
                    var path = w.Next("the object's path");
                    var other = w.Next("the other object's path");
                    w.End("contact PATH OTHERPATH");
                    return new ContactCommand(n, path, other);
                }

            case "click":
                {
                    var x = Real(w.Next("X"), "click: X");
                    var y = Real(w.Next("Y"), "click: Y");
                    w.End("click X Y");
                    return new ClickCommand(n, (float)x, (float)y);
                }

            case "key":
                return new KeyCommand(n, w.RestOrWord("the key's name"));
            case "hold" or "release":
                {
                    var key = w.Next("the key's name");
                    w.End($"{name} KEY");
                    // Both words share one record: Down is true for hold and false for release.
                    return new HoldCommand(n, key, name == "hold");
                }

            case "axis" or "button":
                return ParseGamepad(n, name, w);
            case "screenshot":
                return new ScreenshotCommand(n, w.RestOrWord("the file"));
            case "dump":
                return new DumpCommand(n, w.RestOrWord("the file"));
            case "echo":
                // A bare "echo" prints an empty line instead of being an error.
                return new EchoCommand(n, w.Rest() ?? "");
            default:
                throw new FormatException($"unknown command '{name}'; the commands are {string.Join(", ", Commands)}{NameHints.DidYouMean(name, Commands)}");
        }
    }

    /// <summary>
    /// Splits at the first dot, so "Engine.Start" gives Engine and Start, and "A.B.C" gives A and
    /// B.C. The bounds refuse a word with no dot (index -1), ".Start" and "Engine.".
    /// </summary>
    private static (string Component, string Member) Member(string word, string form)
    {
        var dot = word.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && dot < word.Length - 1
            ? (word[..dot], word[(dot + 1)..])
            : throw new FormatException($"'{word}' is not COMPONENT.NAME ({form})");
    }

    /// <summary>
    /// NumberStyles.None permits digits alone, so a sign, a separator or an overflow all end in the
    /// same message.
    /// </summary>
    private static int Integer(string word, string what) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"{what} must be a whole number of 0 or more, not '{word}'");

    /// <summary>
    /// Parses with the invariant culture, so "1.5" means the same on every machine. The IsFinite
    /// test is needed because "NaN" and "Infinity" parse successfully.
    /// </summary>
    private static double Real(string word, string what) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new FormatException($"{what} must be a number, not '{word}'");

    /// <summary>The words of one line.</summary>
    private sealed class Words(string line)
    {
        /// <summary>
        /// Index of the next unread character. It only moves forward and equals line.Length once
        /// the line is used up.
        /// </summary>
        private int _at;

        /// <summary>
        /// Reading this moves the cursor past blanks, so when it is false line[_at] is a valid,
        /// non-blank character. Next and RestOrWord rely on that.
        /// </summary>
        public bool AtEnd
        {
            get
            {
                SkipSpaces();
                return _at >= line.Length;
            }
        }

        /// <summary>The next word; a word in double quotes may hold spaces.</summary>
        public string Next(string what)
        {
            if (AtEnd)
            {
                throw new FormatException($"{what} is missing");
            }

            if (line[_at] == '"')
            {
                // There is no escape for a quote inside quotes: the next one closes the word. Two
                // quotes in a row give an empty word.
                var close = line.IndexOf('"', _at + 1);
                if (close < 0)
                {
                    throw new FormatException($"{what}: the closing '\"' is missing");
                }

                var quoted = line[(_at + 1)..close];
                _at = close + 1;
                return quoted;
            }

            var start = _at;
            while (_at < line.Length && line[_at] is not (' ' or '\t'))
            {
                _at++;
            }

            return line[start.._at];
        }

        /// <summary>The rest of the line after one space, as it stands; null when the line ends here.</summary>
        public string? Rest()
        {
            // Tests the position directly, because AtEnd would swallow leading spaces that belong
            // to the text.
            if (_at >= line.Length)
            {
                return null;
            }

            // Drops exactly one separator: "echo", two spaces and "hi" yields " hi".
            var rest = line[(_at + 1)..];
            _at = line.Length;
            return rest;
        }

        /// <summary>The rest of the line without the spaces around it, unquoted if it is in quotes.</summary>
        public string RestOrWord(string what)
        {
            if (AtEnd)
            {
                throw new FormatException($"{what} is missing");
            }

            var rest = line[_at..].TrimEnd();
            _at = line.Length;
            // The length test keeps a lone quote character from being taken as both the opening
            // and the closing one.
            return rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : rest;
        }

        /// <summary>
        /// Trailing blanks are accepted; anything else is quoted in the error along with the
        /// expected form.
        /// </summary>
        public void End(string form)
        {
            if (!AtEnd)
            {
                throw new FormatException($"unexpected '{line[_at..].TrimEnd()}' at the end ({form})");
            }
        }

        private void SkipSpaces()
        {
            while (_at < line.Length && line[_at] is ' ' or '\t')
            {
                _at++;
            }
        }
    }
}
