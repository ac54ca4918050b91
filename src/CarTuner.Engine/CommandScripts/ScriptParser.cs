using CarTuner.Engine.SceneFiles;

namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// Reads script lines into commands, checking their form (names, counts and numbers) before
/// anything runs. Words are separated by spaces; a path or file with spaces can be put in double
/// quotes. Whole-line comments start with '#'. A new command is a record with a static Parse
/// (see <see cref="ScriptCommand"/>), a line in <see cref="Parsers"/> and one in <see cref="Usage"/>.
/// </summary>
internal static class ScriptParser
{
    public const string Usage = """
        store KEY VALUE                        write a 32-bit integer into the settings store
        load NAME                              load a scene of the build list (single mode), as the game does
        frame [N]                              advance N frames (default 1)
        wait SECONDS                           advance frames until that much game time has passed (at most 3600)
        press PATH COMPONENT.OPERATION [ARG]   call a public operation as a button would
        set PATH COMPONENT.FIELD VALUE         set a public field (value as in scene files)
        move PATH X Y Z                        place an object at that world position
        contact PATH OTHERPATH                 trigger contact of PATH's object with OTHERPATH's collider
        click X Y | key NAME                   input (window only)
        hold KEY | release KEY                 hold a key down for the driving, or let it go
        axis NAME VALUE                        a gamepad control: steer -1..1, throttle 0..1, brake 0..1
        button NAME                            a gamepad button press: a, b, y, start, up, down, left, right
        screenshot FILE                        save the window as PNG (window only)
        dump FILE                              write the state dump now
        echo TEXT                              print TEXT as one line on standard output, flushed at once
        waitkey NAME                           advance frames until the real keyboard holds that key (after live; at most 3600 frames)
        until race STATE [SECONDS]             advance frames until the race is in that state (at most SECONDS, 120)
        live                                   let the player's keyboard through too, at the script's steps (window only)
        """;

    /// <summary>Each command's reader, by the name that starts its line.</summary>
    private static readonly Dictionary<string, Func<int, ScriptWords, ScriptCommand>> Parsers = new(StringComparer.Ordinal)
    {
        ["store"] = StoreCommand.Parse,
        ["load"] = LoadCommand.Parse,
        ["frame"] = FrameCommand.Parse,
        ["wait"] = WaitCommand.Parse,
        ["press"] = PressCommand.Parse,
        ["set"] = SetCommand.Parse,
        ["move"] = MoveCommand.Parse,
        ["contact"] = ContactCommand.Parse,
        ["click"] = ClickCommand.Parse,
        ["key"] = KeyCommand.Parse,
        ["hold"] = HoldCommand.ParseHold,
        ["release"] = HoldCommand.ParseRelease,
        ["axis"] = AxisCommand.Parse,
        ["button"] = ButtonCommand.Parse,
        ["screenshot"] = ScreenshotCommand.Parse,
        ["dump"] = DumpCommand.Parse,
        ["echo"] = EchoCommand.Parse,
        ["waitkey"] = WaitKeyCommand.Parse,
        ["until"] = UntilCommand.Parse,
        ["live"] = LiveCommand.Parse,
    };

    /// <exception cref="ScriptException">A line that is not a command of the form above.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string file, string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.AsSpan().Trim().IsEmpty || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            try
            {
                commands.Add(ParseLine(i + 1, new ScriptWords(line)));
            }
            catch (FormatException e)
            {
                throw new ScriptException(file, i + 1, e.Message);
            }
        }

        return commands;
    }

    private static ScriptCommand ParseLine(int n, ScriptWords w)
    {
        var name = w.Next("a command");
        return Parsers.TryGetValue(name, out var parse)
            ? parse(n, w)
            : throw new FormatException($"unknown command '{name}'; the commands are {string.Join(", ", Parsers.Keys)}{NameHints.DidYouMean(name, Parsers.Keys)}");
    }
}
