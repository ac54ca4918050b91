using System.Diagnostics;
using System.Numerics;
using CarTuner.Desktop.Audio;
using CarTuner.Desktop.Input;
using CarTuner.Desktop.Machine;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Links;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>What a window run asks for beyond the engine.</summary>
/// <param name="Fps">Frame-rate cap; 0 for none; null for the display's rate (none while a script runs).</param>
/// <param name="ChooseQuality">Whether the player's window picks and keeps the graphics level (see <see cref="QualityChoice"/>).</param>
/// <param name="Fullscreen">--fullscreen: the window opened full screen (a remembered full screen is then not toggled again).</param>
/// <param name="Vsync">--vsync: frames in step with the display for this run (see <see cref="FramePacing"/>).</param>
internal sealed record WindowOptions(int? Fps = null, bool ChooseQuality = false, bool Fullscreen = false, bool Vsync = false);

/// <summary>
/// The native window around an engine: each frame takes the player's input (or a script's),
/// runs one engine frame and draws the scenes through their cameras with the UI on top.
/// Raylib has one window per process, so there is at most one of these at a time.
/// </summary>
internal sealed class GameWindow : IScriptTarget, IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private static readonly Color NoCameraColor = new(30, 32, 38, 255);
    private static readonly Color NoCameraText = new(150, 156, 168, 255);
    private const string NoCameraMessage = "No camera is rendering";
    private static readonly Color NoticeBand = new(120, 24, 24, 230);
    private static readonly Color NoticeText = new(255, 236, 230, 255);

    private readonly GameEngine _engine;
    private readonly SceneSnapshot _snapshot = new();
    private readonly SceneRenderer _renderer;
    private readonly ViewTarget _view;
    private readonly LogConsole _console = new();
    private readonly InputFrame _input;
    private readonly UiLayer _ui;
    private readonly Minimap _minimap = new();
    private readonly GameFont _font;
    private readonly GameAudio _audio;
    private readonly GamepadInput _gamepad = new();
    private readonly PlayerNotices _notices;
    private long _intentsSeen;
    private readonly List<string> _pressedForFrame = [];
    private readonly FramePacing _pacing;
    private readonly WindowPlacement? _placement;
    private readonly SceneReloader? _reloader;
    private readonly bool _scripted;
    private int _framesSinceLook;
    private readonly WindowOptions _options;
    private readonly FrameFigures _figures = new();
    private readonly CollectionWatch _collections = new();
    private readonly FrameOverlay _overlay = new();
    private readonly QualityChoice? _quality;
    private double _frameSeconds;
    private Scene? _scene;
    private Scene? _collectedFor;
    private long _sceneStarted;
    private double _sceneStartedAt;
    private long _frameStarted;
    private bool _disposed;
    private bool _drawn;
    private (PlayerNotice Notice, int Width, float Size, string Text, Vector2 Measured)? _noticeCut;

    // The keys the player holds in a scripted run that lets them through (null: it does not).
    private HashSet<string>? _liveKeys;

    /// <summary>Opens the native window. The caller has checked that there is a display (<see cref="DisplayProbe"/>).</summary>
    /// <param name="scripted">A script drives the window: frames then run as fast as they can.</param>
    public static void OpenNative(bool scripted, bool fullscreen)
    {
        // Frames are paced here, not by raylib, so that a frame's work can be timed apart from its wait.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "CarTuner");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        var icon = GameIcon.Draw();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        Raylib.SetTargetFPS(0);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Closes the native window (also done by <see cref="Dispose"/>).</summary>
    public static void CloseNative() => Raylib.CloseWindow();

    /// <summary>
    /// What the window draws and plays with that needs no engine: the scene's renderer (its shader
    /// compiled, its shapes on the GPU), the 3D view's target, the UI's font for the window's
    /// present size, the sound device (opening on a worker). Made in the open window while the
    /// content is still being read.
    /// </summary>
    internal sealed record Parts(SceneRenderer Renderer, ViewTarget View, GameFont Font, GameAudio Audio) : IDisposable
    {
        /// <summary>Makes the parts in the window opened by <see cref="OpenNative"/>.</summary>
        /// <param name="contentDirectory">Where the content's own font may be.</param>
        public static Parts Make(EngineLog log, string? contentDirectory) =>
            new(new SceneRenderer(), new ViewTarget(), GameFont.Load(log, UiLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Scale, contentDirectory), new GameAudio(log));

        /// <summary>Lets the parts go when no window came of them (the window that takes them disposes them itself).</summary>
        public void Dispose()
        {
            Renderer.Dispose();
            View.Dispose();
            Font.Dispose();
            Audio.Dispose();
        }
    }

    /// <summary>Puts an engine into the window opened by <see cref="OpenNative"/>.</summary>
    /// <param name="scripted">A script drives the window: the player's mouse and keys are ignored, and the window's place is neither restored nor kept.</param>
    /// <param name="parts">The parts made before the engine was there (the engine's own when not given).</param>
    public GameWindow(GameEngine engine, bool scripted, WindowOptions? options = null, PlayerNotices? notices = null, Parts? parts = null)
    {
        parts ??= Parts.Make(engine.Log, (engine.SceneSource as ContentFolder)?.Directory);
        _renderer = parts.Renderer;
        _view = parts.View;
        _font = parts.Font;
        _audio = parts.Audio;
        _engine = engine;
        _notices = notices ?? new PlayerNotices();
        _options = options ?? new WindowOptions();
        _pacing = new FramePacing(engine.Settings, _options.Fps, _options.Vsync, scripted, DisplayRate);
        _frameSeconds = _pacing.Apply();
        _quality = _options.ChooseQuality && !scripted ? new QualityChoice(engine, DisplayRate()) : null;
        _scripted = scripted;
        _reloader = engine.SceneSource is ContentFolder content ? new SceneReloader(engine, content) : null;
        if (!scripted)
        {
            _placement = new WindowPlacement(engine.Settings);
            _placement.Restore(_options.Fullscreen);
        }

        _input = new InputFrame { Live = !scripted };
        _ui = new UiLayer(engine);
        _engine.Quality.Changed += OnQualityChanged;
        _figures.Collections = _collections;
        StartTrace.Mark("window's parts made");
    }

    /// <summary>Opens the native window and puts the engine into it.</summary>
    public static GameWindow Open(GameEngine engine, bool scripted, bool fullscreen)
    {
        OpenNative(scripted, fullscreen);
        return new GameWindow(engine, scripted, new WindowOptions(Fullscreen: fullscreen));
    }

    public bool HasWindow => true;

    /// <summary>Whether the player closed the window (the game then quits).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The figures of the frames after each scene's first second (what --stats writes).</summary>
    public FrameFigures Figures => _figures;

    /// <summary>The frame a level must hold to be kept while the graphics level is measured, in ms (0 when it is not).</summary>
    public double QualityBudgetMs => _quality?.BudgetMs ?? 0;

    /// <summary>The last frame's parts, in ms: the engine frame, the snapshot walk, the scene's drawing calls (the GL may finish it later, at the swap), the UI's.</summary>
    public double EngineMs { get; private set; }

    public double CollectMs { get; private set; }

    public double SceneMs { get; private set; }

    public double UiMs { get; private set; }

    /// <summary>Draws no shadows whatever the level says (for measuring what they cost).</summary>
    internal bool NoShadows { get; set; }

    /// <summary>Shadows from a shadow map instead of flattened shapes (for measuring one against the other).</summary>
    internal bool UseShadowMap
    {
        get => _renderer.UseShadowMap;
        set => _renderer.UseShadowMap = value;
    }

    /// <summary>The scene's renderer (for the frame measurements, which switch its ways of drawing).</summary>
    internal SceneRenderer Renderer => _renderer;

    /// <summary>Where the view is drawn (for the same measurements).</summary>
    internal ViewTarget View => _view;

    /// <summary>Shapes the scenes showed in the last frame drawn.</summary>
    public int Shapes => _snapshot.ItemCount;

    public void RunFrame()
    {
        _frameStarted = Stopwatch.GetTimestamp();
        _frameSeconds = _pacing.Apply();
        _placement?.Track();
        _input.Read();
        HandleKeys();
        if (_input.Live || _input.AnyKey)
        {
            // The player acts on what the last frame showed; a script may have changed the
            // scenes since, so its keys go to what is there now.
            if (!_input.Live || !_drawn)
            {
                _snapshot.Collect(_engine);
            }

            _ui.Update(_snapshot.Ui, _input);
        }

        // The components see the player's keys held; in a scripted run, the script's hold and
        // release, and each key it presses held for this one frame.
        var input = _engine.Input;
        if (_input.Live)
        {
            HeldKeys.Read(input);
            _gamepad.Read(_engine);
        }
        else if (_liveKeys is { } ours)
        {
            HeldKeys.Merge(input, ours);
        }

        _pressedForFrame.Clear();
        var pressed = _input.PressedKeys;
        for (var i = 0; i < pressed.Count; i++)
        {
            var name = HeldKeys.NameOf(pressed[i]);
            if (!_input.Live && !input.IsHeld(name))
            {
                input.Hold(name);
                _pressedForFrame.Add(name);
            }
        }

        // Hot reload: the files are looked at about three times a second of a player's run; a
        // script reloads only on F5, and waits for it, so that its runs repeat exactly.
        // A player's run takes the files' first stamps after its first frame is on the screen.
        var look = !_scripted && ++_framesSinceLook >= 20;
        _framesSinceLook = look ? 0 : _framesSinceLook;
        var force = _input.Pressed(KeyboardKey.F5);
        if (_drawn || _scripted || force)
        {
            _reloader?.Poll(look, force, wait: _scripted);
        }

        var engineStarted = Stopwatch.GetTimestamp();
        _engine.RunFrame();
        EngineMs = Stopwatch.GetElapsedTime(engineStarted).TotalMilliseconds;

        foreach (var name in _pressedForFrame)
        {
            input.Release(name);
        }

        // The first frame is drawn without waiting for a sound device still opening: the voices
        // last their length on the board, so the next frame starts what this one would have.
        if (_drawn || !_audio.Opening)
        {
            _audio.Update(_engine.Sounds, _snapshot.Cameras.Count > 0 ? _snapshot.Cameras[0].Position : null);
        }
        TellUnopened();
        var activation = CollectOnActivation();
        Draw(null);
        var work = Stopwatch.GetElapsedTime(_frameStarted).TotalMilliseconds;
        Measure(work);
        _collections.Frame(_engine.Log, _engine.Frame, _scene?.Name ?? "", activation);
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            _engine.RequestQuit();
        }

        WaitOutFrame();
    }

    /// <summary>The rest of the frame's paced time is waited out (at --fps 0 there is none).</summary>
    private void WaitOutFrame()
    {
        var left = _frameSeconds - Stopwatch.GetElapsedTime(_frameStarted).TotalSeconds;
        if (left > 0)
        {
            Raylib.WaitTime(left);
        }
    }

    /// <summary>
    /// A full collection when a scene has just been activated, before its first drawn frame: what
    /// the scene before it and the load left behind goes now, while the player sees a scene change,
    /// rather than as a pause in play.
    /// </summary>
    /// <returns>Whether a scene was activated (and collected for).</returns>
    private bool CollectOnActivation()
    {
        var scene = _engine.OpenScenes.Count > 0 ? _engine.OpenScenes[0] : null;

        // The run's first scene is collected at its second frame: the game is on the screen a
        // collection sooner, and the pause falls where the player already sees the scene.
        if (scene is null || ReferenceEquals(scene, _collectedFor) || !_drawn)
        {
            return false;
        }

        _collectedFor = scene;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return true;
    }

    private void Measure(double workMs)
    {
        var scene = _engine.OpenScenes.Count > 0 ? _engine.OpenScenes[0] : null;
        var changed = !ReferenceEquals(scene, _scene);
        if (changed)
        {
            _scene = scene;
            _sceneStarted = _frameStarted;
            _sceneStartedAt = _engine.Time;
        }
        else if (_scripted ? _engine.Time - _sceneStartedAt >= 1 - 1e-9 : Stopwatch.GetElapsedTime(_sceneStarted).TotalSeconds >= 1)
        {
            // A script's run counts its scene's first second in game time (fixed --dt steps), so
            // the same script gives the same frames however fast the machine runs it.
            _figures.Add(workMs);
        }

        _overlay.Add(workMs);
        _quality?.Frame(FrameLength(workMs), workMs, changed ? scene?.Name ?? "" : null);
    }

    /// <summary>How long a frame that worked that long lasted, in seconds: its paced length, or its work where that is longer.</summary>
    private double FrameLength(double workMs) => _frameSeconds > 0 ? Math.Max(_frameSeconds, workMs / 1000) : workMs / 1000;

    /// <summary>The level's choice and check, in a player's window (null otherwise).</summary>
    internal QualityChoice? Quality => _quality;

    /// <summary>
    /// One frame of another engine, paced and drawn as the window's own (the first start's graphics
    /// probe, <see cref="FirstStartProbe"/>), with <paramref name="over"/> drawn on top: no input
    /// reaches it, nothing of it is heard, and this window's engine does not run.
    /// </summary>
    /// <returns>The frame's length in seconds and its work time in ms.</returns>
    internal (double Seconds, double WorkMs) RunProbeFrame(GameEngine probe, UiLayer ui, Action<GameFont, UiLayout> over)
    {
        _frameStarted = Stopwatch.GetTimestamp();
        _frameSeconds = _pacing.Apply();
        probe.RunFrame();
        Draw(null, probe, ui, over);
        var work = Stopwatch.GetElapsedTime(_frameStarted).TotalMilliseconds;
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }

        WaitOutFrame();
        return (FrameLength(work), work);
    }

    /// <summary>The display's refresh rate, 60 where it does not say.</summary>
    private static int DisplayRate()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is > 0 and <= 1000 ? rate : 60;
    }

    /// <summary>Writes the --stats figures.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void WriteStats(string path) => File.WriteAllText(path, _figures.ToJson(_engine.Quality.Current.Name, _snapshot.ItemCount));

    public void Click(float x, float y)
    {
        _snapshot.Collect(_engine);
        var pressed = _ui.Click(_snapshot.Ui, new Vector2(x, y));
        _engine.Log.Info(pressed is null
            ? $"click at {x:0.#}, {y:0.#} met no button that can be pressed"
            : $"click at {x:0.#}, {y:0.#} pressed '{pressed.Owner.Path}'");
    }

    /// <exception cref="ArgumentException">No key has that name.</exception>
    public void Key(string name) => _input.Queue(KeyNames.Parse(name));

    /// <summary>The player's keys reach the components from now on, beside the script's (the script's `live`).</summary>
    public void LetKeysThrough()
    {
        _liveKeys ??= new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        _input.KeysThrough = true;
        _engine.Log.Info("live: the keyboard reaches the game beside the script");
    }

    /// <summary>Draws the present state again (no frame runs) and saves it as a PNG.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Draw(full);
    }

    private void HandleKeys()
    {
        // Escape closes the console (and nothing else: it never closes the window).
        if (_console.Open && _input.Pressed(KeyboardKey.Escape))
        {
            _console.Toggle();
        }
        else if (_input.Pressed(KeyboardKey.F1))
        {
            _console.Toggle();
        }

        if (_input.Pressed(KeyboardKey.F3))
        {
            _overlay.Shown = !_overlay.Shown;
        }

        if (_console.Open && _input.Pressed(KeyboardKey.PageUp))
        {
            _console.Scroll(1);
        }

        if (_console.Open && _input.Pressed(KeyboardKey.PageDown))
        {
            _console.Scroll(-1);
        }

        if (_input.Pressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        _ui.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void Draw(string? screenshot) => Draw(screenshot, _engine, _ui, null);

    /// <summary>Draws the scenes of <paramref name="engine"/> (this window's, or the probe's) with <paramref name="ui"/>'s elements, <paramref name="over"/> on top.</summary>
    private void Draw(string? screenshot, GameEngine engine, UiLayer ui, Action<GameFont, UiLayout>? over)
    {
        var started = Stopwatch.GetTimestamp();
        _snapshot.Collect(engine);
        CollectMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        ui.Resize(width, height);
        _font.Fit(ui.Layout.Scale);
        _font.UseForShapes();
        var quality = engine.Quality.Current;
        StartTrace.Mark("frame run, drawing");

        Raylib.BeginDrawing();
        if (_snapshot.Cameras.Count == 0)
        {
            DrawNoCamera(width, height, ui.Layout.Scale);
        }
        else
        {
            _view.Prepare(width, height, quality.RenderScale, quality.AntiAliasing);
            started = Stopwatch.GetTimestamp();
            _renderer.Prepare(_snapshot, quality.Shadows && !NoShadows);
            _view.Begin();
            _renderer.Draw(_snapshot, _view.Width / (float)_view.Height, quality.DrawDistance, quality.Shadows && !NoShadows, quality.Fog, quality.Sky, quality.Flat);
            _view.End();
            SceneMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        started = Stopwatch.GetTimestamp();
        _minimap.Draw(engine, ui.Layout);
        ui.Draw(_snapshot.Ui, _font);
        if (_reloader?.Problem is { } problem)
        {
            ReloadBanner.Draw(problem, _font, width, ui.Layout.Scale);
        }

        DrawNotice(width, height, ui.Layout.Scale);
        over?.Invoke(_font, ui.Layout);
        UiMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (_console.Open)
        {
            _console.Draw(_engine, _font, width, height, ui.Layout.Scale);
        }

        if (_overlay.Shown)
        {
            _overlay.Draw(_font, ui.Layout.Scale, quality.Name, _snapshot.ItemCount, _renderer, this);
        }

        if (screenshot is not null)
        {
            Save(screenshot);
        }

        StartTrace.Mark("drawn, swapping");
        Raylib.EndDrawing();
        if (!_drawn)
        {
            WindowLaunch.FirstFrameDrawn(_engine.Log);
        }

        _drawn = true;
    }

    // An intent that no app took (the game logs its fault) and a link the system could not open
    // are told to the player too: otherwise the button seems to do nothing.
    private void TellUnopened()
    {
        if (_engine.Java is IIntentLog { StartedIntents: RecentList<StartedIntent> intents })
        {
            var total = intents.Count + intents.Dropped;
            for (var i = (int)Math.Max(0, intents.Count - (total - _intentsSeen)); i < intents.Count; i++)
            {
                if (!intents[i].Delivered)
                {
                    _notices.Post(intents[i].Data is { } data ? SystemLinkOpener.CannotOpen(data) : "Nothing on this computer opens that");
                }
            }

            _intentsSeen = total;
        }

        while (_notices.TryTake(out var message))
        {
            _engine.Log.Info($"told the player: {message}");
            _engine.Notify(message);
        }
    }

    /// <summary>Saves what has been drawn so far as a PNG, whatever the file's name ends in.</summary>
    private static unsafe void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            var size = 0;
            fixed (byte* type = ".png"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                throw new IOException($"could not make the screenshot '{path}'");
            }

            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            if (png is not null)
            {
                Raylib.MemFree(png);
            }

            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A recent message for the player (a level that failed to load) in a band along the bottom, cut to the window's width.</summary>
    private void DrawNotice(int width, int height, float scale)
    {
        if (_engine.Notice is not { } notice || _engine.Time - notice.Time > PlayerNotice.ShownSeconds)
        {
            return;
        }

        var size = float.Round(Math.Max(14, 20 * scale));
        // Drawn in every frame while it lasts: cut to the width once for each notice and size.
        if (_noticeCut is not { } cut || !ReferenceEquals(cut.Notice, notice) || cut.Width != width || cut.Size != size)
        {
            var room = width - (2 * size);
            var shown = ShownText.Of(notice.Text, 300);
            var fits = _font.Measure(shown, size);
            while (fits.X > room && shown.Length > 8)
            {
                shown = shown[..(int)(shown.Length * 0.9f)].TrimEnd('…') + "…";
                fits = _font.Measure(shown, size);
            }

            _noticeCut = cut = (notice, width, size, shown, fits);
        }

        var (text, measured) = (cut.Text, cut.Measured);

        var band = (int)(measured.Y + (size * 0.8f));
        var top = height - band - (int)(size * 0.4f);
        Raylib.DrawRectangle(0, top, width, band, NoticeBand);
        _font.Draw(text, new Vector2(float.Round((width - measured.X) / 2), float.Round(top + ((band - measured.Y) / 2))), size, NoticeText);
    }

    private void DrawNoCamera(int width, int height, float scale)
    {
        Raylib.ClearBackground(NoCameraColor);
        var size = 30 * scale;
        var measured = _font.Measure(NoCameraMessage, size);
        _font.Draw(NoCameraMessage, new Vector2(float.Round((width - measured.X) / 2), float.Round((height * 0.42f) - (measured.Y / 2))), size, NoCameraText);
    }

    private void OnQualityChanged(QualityLevel level, bool expensive) =>
        _engine.Log.Info($"quality '{level.Name}': anti-aliasing {level.AntiAliasing}, render scale {level.RenderScale:0.##}, shadows {(level.Shadows ? "on" : "off")}, draw distance {level.DrawDistance:0} m");

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.Quality.Changed -= OnQualityChanged;
        _quality?.Detach();
        _placement?.Save();
        _minimap.Dispose();
        _view.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        _audio.Dispose();
        CloseNative();
    }
}
