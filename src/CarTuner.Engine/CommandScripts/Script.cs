using System.Globalization;
using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.CommandScripts;

/// <summary>How a run of frames ended.</summary>
public enum RunEnd
{
    /// <summary>The script's last command ran, or the frames asked for ran.</summary>
    Finished,

    /// <summary>The game asked to quit.</summary>
    Quit,

    /// <summary>The frame limit (--frames) was reached.</summary>
    FrameLimit,

    /// <summary>The run was stopped from outside (Ctrl+C, the window closed).</summary>
    Cancelled,
}

/// <summary>
/// Runs frames through a host until a limit: the frames asked for, the frame limit, a quit by the
/// game or a stop from outside. Quit is seen after the frame that asked for it.
/// </summary>
public sealed class FrameDriver(GameEngine engine, IScriptTarget host, int? frameLimit, CancellationToken cancel)
{
    public GameEngine Engine { get; } = engine;

    public IScriptTarget Host { get; } = host;

    /// <summary>Why the run ended, once it has.</summary>
    public RunEnd? Ended { get; private set; }

    /// <summary>Runs one frame unless the run has ended; false once it has.</summary>
    public bool Step()
    {
        Ended ??= Engine.QuitRequested ? RunEnd.Quit
            : Engine.FramesRun >= frameLimit ? RunEnd.FrameLimit
            : cancel.IsCancellationRequested ? RunEnd.Cancelled
            : null;
        if (Ended is not null)
        {
            return false;
        }

        Host.RunFrame();
        if (Engine.QuitRequested)
        {
            Ended = RunEnd.Quit;
        }

        return Ended is null;
    }
}

/// <summary>
/// A script of commands (see <see cref="Usage"/>): checked line by line when loaded, run against
/// an engine through a host. A command that names an object, component, operation or field that
/// does not exist stops the run with a <see cref="ScriptException"/> naming the line.
/// </summary>
public sealed class Script
{
    private readonly IReadOnlyList<ScriptCommand> _commands;

    private Script(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        _commands = commands;
    }

    /// <summary>The commands, one per line, for the help text.</summary>
    public static string Usage => ScriptParser.Usage;

    public string File { get; }

    public int CommandCount => _commands.Count;

    /// <exception cref="ScriptException">A line that is not a command.</exception>
    public static Script Parse(string file, string text) => new(file, ScriptParser.Parse(file, text));

    /// <exception cref="ScriptException">The file cannot be read, or a line is not a command.</exception>
    public static Script Load(string path)
    {
        string text;
        try
        {
            text = InputFile.ReadText(path, InputFile.ScriptCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path, 0, e is FileNotFoundException or DirectoryNotFoundException ? "the script file is missing" : $"the script cannot be read: {e.Message}");
        }

        return Parse(path, text);
    }

    /// <summary>Runs the commands in order; returns how the run ended.</summary>
    /// <param name="dump">Writes the state dump to a file (the dump command).</param>
    /// <param name="output">Where echo prints; standard output when not given.</param>
    /// <exception cref="ScriptException">A command could not be carried out.</exception>
    public RunEnd Run(FrameDriver frames, Action<string> dump, TextWriter? output = null)
    {
        output ??= Console.Out;
        if (!frames.Host.HasWindow && _commands.FirstOrDefault(c => c.NeedsWindow) is { } needsWindow)
        {
            throw Fail(needsWindow, $"'{needsWindow.Name}' needs the window, and this run has none (--headless)");
        }

        var live = _commands.FirstOrDefault(c => c is LiveCommand);
        if (_commands.FirstOrDefault(c => c is WaitKeyCommand && (live is null || c.Line < live.Line)) is { } waitsUnheard)
        {
            throw Fail(waitsUnheard, "'waitkey' waits for the real keyboard, which reaches the game only after 'live': put 'live' before it");
        }

        foreach (var command in _commands)
        {
            if (frames.Ended is { } ended)
            {
                return ended;
            }

            try
            {
                Execute(command, frames, dump, output);
            }
            catch (Exception e) when (e is SceneLoadException or ArgumentException or IOException or UnauthorizedAccessException or Session.SessionException)
            {
                // A bad scene name, a dump that cannot be written, or the window refusing a screenshot path.
                throw Fail(command, Problem(command, e));
            }
        }

        return frames.Ended ?? RunEnd.Finished;
    }

    /// <summary>What went wrong, in the script author's words.</summary>
    private static string Problem(ScriptCommand command, Exception e) => command switch
    {
        ScreenshotCommand s when e is IOException or UnauthorizedAccessException or ArgumentException =>
            $"{s.File}: the screenshot cannot be written: {OutputPath.Reason(s.File, e, makesFolder: true)}",
        _ when e is ArgumentException a => OutputPath.WithoutParameter(a),
        _ => e.Message,
    };

    private void Execute(ScriptCommand command, FrameDriver frames, Action<string> dump, TextWriter output)
    {
        var engine = frames.Engine;
        switch (command)
        {
            case StoreCommand c:
                engine.Settings.Write(c.Key, c.Value);
                break;
            case LoadCommand c:
                engine.RequestLoad(c.Scene);
                break;
            case FrameCommand c:
                for (var i = 0; i < c.Count && frames.Step(); i++)
                {
                }

                break;
            case WaitCommand c:
                {
                    // Frame k of a fixed step is at k × dt, summed; the margin absorbs the rounding.
                    var until = engine.Time + c.Seconds - 1e-9;
                    while (engine.Time < until && frames.Step())
                    {
                    }

                    break;
                }

            case PressCommand c:
                {
                    var (obj, component, type) = FindComponent(engine, c, c.Path, c.Component);
                    var operation = type.FindOperation(c.Operation)
                        ?? throw Fail(c, $"{type.Name} has no operation '{c.Operation}'; its operations are {type.OperationNames()}{NameHints.DidYouMean(c.Operation, type.Operations.Select(o => o.Name))}");
                    var argument = Argument(c, obj, type, operation, c.Argument);
                    engine.Invoke(component, operation, argument);
                    break;
                }

            case SetCommand c:
                {
                    var (obj, component, type) = FindComponent(engine, c, c.Path, c.Component);
                    var field = type.FindField(c.Field)
                        ?? throw Fail(c, $"{type.Name} has no field '{c.Field}'; its fields are {type.FieldNames()}{NameHints.DidYouMean(c.Field, type.Fields.Select(f => f.Name))}");
                    var converter = ValueConverter.For(field.FieldType);
                    if (converter is null || field.IsInitOnly)
                    {
                        throw Fail(c, $"the field '{c.Field}' of {type.Name} ({field.FieldType.Name}) cannot be set by a script");
                    }

                    field.SetValue(component, Convert(c, obj, converter, c.Value, $"field '{c.Field}' of {type.Name}"));
                    break;
                }

            case MoveCommand c:
                FindObject(engine, c, c.Path).SetWorldPosition(new Vector3(c.X, c.Y, c.Z));
                break;
            case ContactCommand c:
                {
                    var obj = FindObject(engine, c, c.Path);
                    var other = FindObject(engine, c, c.Other);
                    engine.DeliverContact(obj, other.Collider ?? throw Fail(c, $"'{c.Other}' has no collider to make contact with"));
                    break;
                }

            case ClickCommand c:
                frames.Host.Click(c.X, c.Y);
                break;
            case KeyCommand c:
                frames.Host.Key(c.Key);
                break;
            case WaitKeyCommand c:
                {
                    var waited = 0;
                    while (!engine.Input.IsHeld(c.Key) && waited++ < WaitKeyCommand.MostFrames && frames.Step())
                    {
                    }

                    if (!engine.Input.IsHeld(c.Key) && waited > WaitKeyCommand.MostFrames)
                    {
                        throw Fail(c, $"the key '{c.Key}' was not pressed within {WaitKeyCommand.MostFrames} frames");
                    }

                    break;
                }

            case HoldCommand { Down: true } c:
                engine.Input.Hold(c.Key);
                break;
            case HoldCommand c:
                engine.Input.Release(c.Key);
                break;
            case AxisCommand c:
                engine.Input.SetAxis(c.Axis, c.Value);
                break;
            case ButtonCommand c:
                engine.Focus.Gamepad(c.Button);
                break;
            case ScreenshotCommand c:
                if (OutputPath.Problem(c.File, makesFolder: true) is { } problem)
                {
                    throw Fail(c, $"{c.File}: the screenshot cannot be written: {problem}");
                }

                frames.Host.Screenshot(c.File);
                break;
            case DumpCommand c:
                dump(c.File);
                break;
            case UntilCommand c:
                {
                    var until = engine.Time + c.Seconds;
                    while (!string.Equals(engine.Race.State.ToString(), c.State, StringComparison.OrdinalIgnoreCase) || engine.Race.Level is null)
                    {
                        if (engine.Time >= until || !frames.Step())
                        {
                            throw Fail(c, string.Create(CultureInfo.InvariantCulture, $"until: the race did not become {c.State} within {c.Seconds} s of game time (it is {engine.Race.State.ToString().ToLowerInvariant()})"));
                        }
                    }

                    break;
                }

            case LiveCommand:
                frames.Host.LetKeysThrough();
                break;
            case EchoCommand c:
                // Flushed line by line: a harness that kills the game reads how far it got.
                output.WriteLine(ShownText.Of(c.Text, int.MaxValue));
                output.Flush();
                break;
        }
    }

    private object? Argument(PressCommand c, SceneObject obj, ComponentTypeInfo type, OperationInfo operation, string? text)
    {
        if (operation.ParameterType is not { } parameter)
        {
            return text is null or "" ? null : throw Fail(c, $"{type.Name}.{operation.Name} takes no argument, and '{text}' was given");
        }

        if (text is null)
        {
            return ValueConverter.DefaultArgument(parameter);
        }

        var converter = ValueConverter.For(parameter) ?? throw Fail(c, $"{type.Name}.{operation.Name} takes a {parameter.Name}, which a script cannot pass");
        return Convert(c, obj, converter, text, $"the argument of {type.Name}.{operation.Name}");
    }

    /// <summary>Converts a value as scene files do; its paths name objects of the open scenes (the target's first).</summary>
    private object? Convert(ScriptCommand c, SceneObject target, ValueConverter converter, string text, string what)
    {
        PreparedValue value;
        try
        {
            value = converter.ReadText(text, what);
        }
        catch (JsonFileException e)
        {
            throw Fail(c, e.Problem);
        }

        var references = new List<PathReference>();
        value.CollectReferences(references);
        var scenes = OpenScenesFrom(target.Scene);
        foreach (var r in references)
        {
            var found = scenes.Select(s => s.Find(r.Path)).FirstOrDefault(o => o is not null)
                ?? throw Fail(c, $"{what}: the path '{r.Path}' names no object of the open scenes{NameHints.DidYouMean(r.Path, AllPaths())}");
            if (SceneBuilder.PartOf(found, r.Kind) is null)
            {
                throw Fail(c, $"{what}: '{r.Path}' carries no {r.Kind.ToString().ToLowerInvariant()}");
            }
        }

        return value.Materialize(new OpenObjects(scenes));

        IEnumerable<string> AllPaths() => scenes.SelectMany(s => s.AllObjects()).Select(o => o.Path);
    }

    private static List<Scene> OpenScenesFrom(Scene first) => [first, .. first.Engine.OpenScenes.Where(s => s != first)];

    private (SceneObject Object, GameComponent Component, ComponentTypeInfo Type) FindComponent(GameEngine engine, ScriptCommand c, string path, string typeName)
    {
        var obj = FindObject(engine, c, path);
        var component = obj.FindComponent(typeName);
        if (component is null)
        {
            var names = obj.Components.Select(x => x.GetType().Name).ToList();
            throw Fail(c, names.Count == 0
                ? $"'{path}' has no components, so none named '{typeName}'"
                : $"'{path}' has no component '{typeName}'; its components are {string.Join(", ", names)}{NameHints.DidYouMean(typeName, names)}");
        }

        return (obj, component, ComponentTypeInfo.Of(component.GetType()));
    }

    private SceneObject FindObject(GameEngine engine, ScriptCommand c, string path)
    {
        foreach (var scene in engine.OpenScenes)
        {
            if (scene.Find(path) is { } found)
            {
                return found;
            }
        }

        var scenes = string.Join(", ", engine.OpenScenes.Select(s => s.Name));
        throw Fail(c, $"no object '{path}' in the open scenes ({scenes}){NameHints.DidYouMean(path, engine.OpenScenes.SelectMany(s => s.AllObjects()).Select(o => o.Path))}");
    }

    private ScriptException Fail(ScriptCommand c, string problem) => new(File, c.Line, problem);

    private sealed class OpenObjects(List<Scene> scenes) : IReferenceResolver
    {
        public object Resolve(string path, ReferenceKind kind) =>
            SceneBuilder.PartOf(scenes.Select(s => s.Find(path)).First(o => o is not null)!, kind)!;
    }
}
