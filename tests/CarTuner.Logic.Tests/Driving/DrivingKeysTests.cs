using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;
using CarTuner.Logic.Scripts.Driving;

namespace CarTuner.Logic.Tests.Driving;

/// <summary>
/// The driving keys on the real engine: the menu's panel binds the next key pressed, the car
/// drives with what is bound, a key taken from another action is swapped, and a stored value
/// that names no key reads as the default.
/// </summary>
public sealed class DrivingKeysTests : IDisposable
{
    /// <summary>
    /// In the order of the actions: Throttle, Brake, SteerLeft, SteerRight, Handbrake, BackOnRoad.
    /// The strings of bound keys in the tests below use the same order.
    /// </summary>
    private static readonly string[] DefaultNames = ["W", "S", "A", "D", "Space", "R"];

    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly KeyBindings _panel;
    private readonly SceneObject _car;
    private readonly CarDriver _driver;

    public DrivingKeysTests()
    {
        var scene = _engine.CreateScene("Menu");
        _panel = scene.CreateObject("Keys").AddComponent<KeyBindings>();
        _car = scene.CreateObject("Car");
        _driver = _car.AddComponent<CarDriver>();
        // One frame lets the added components start before a test uses them.
        _engine.RunFrame();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Read anew from the settings on each use, so a test that compares several values after one
    /// step keeps a copy.
    /// </summary>
    private string[] Bound => [.. DrivingKeys.Actions.Select(a => DrivingKeys.NameOf(_engine.Settings, a))];

    /// <summary>Presses a key for one frame, as the player would.</summary>
    private void Tap(string key)
    {
        _engine.Input.Hold(key);
        _engine.RunFrame();
        // The release gets a frame of its own, so the key is seen as up before the next tap
        // begins.
        _engine.Input.Release(key);
        _engine.RunFrame();
    }

    private void Rebind(DrivingAction action, string key)
    {
        _panel.Change(action.ToString());
        // The wait must begin in a frame without the new key, because a key already held when it
        // begins is not taken.
        _engine.RunFrame();
        Tap(key);
    }

    /// <summary>Holds a key for half a second from standing and gives the speed reached.</summary>
    private float SpeedWith(string key)
    {
        _driver.ResetToRoad();
        _driver.Speed = 0;
        _engine.Input.Hold(key);
        _engine.RunFrames(30);
        _engine.Input.ReleaseAll();
        // Read before the long run below, in which the car has five seconds without keys to settle
        // before the next measurement.
        var speed = _driver.Speed;
        _engine.RunFrames(300);
        return speed;
    }

    [Theory]
    // The new key, then what each action is bound to afterwards.
    [InlineData("T", "T S A D Space R")]
    [InlineData("Up", "Up S A D Space R")]
    [InlineData("S", "S W A D Space R")]
    [InlineData("Space", "Space S A D W R")]
    public void Rebinding_the_throttle_drives_with_the_new_key_and_no_longer_with_the_old(string key, string after)
    {
        Rebind(DrivingAction.Throttle, key);

        Assert.Null(_panel.Waiting);
        Assert.Equal(after, string.Join(" ", Bound));
        // The text may name a second key after the slash, as in W / Up; only the first part is the
        // bound key.
        Assert.Equal(key, _panel.Throttle.Split(" / ")[0]);
        Assert.True(SpeedWith(key) > 3, $"{key} should drive the car forward");
        // Not exactly zero: when S was taken, W has become the brake and may drive the car
        // backwards.
        Assert.True(SpeedWith("W") <= 0, "W should no longer drive forward");
    }

    [Fact]
    public void An_arrow_bound_to_another_action_stops_being_the_second_key_of_its_own()
    {
        // Shows first that Up drives by default, so the later check proves that the rebind took it
        // away.
        Assert.True(SpeedWith("Up") > 3);
        Rebind(DrivingAction.Brake, "Up");

        Assert.Equal("W", _panel.Throttle);
        Assert.Equal("Up / Down", _panel.Brake);
        Assert.True(SpeedWith("Up") <= 0, "Up now brakes, it does not drive forward");
        Assert.True(SpeedWith("W") > 3);
    }

    [Theory]
    // Keys pressed while waiting: Escape cancels, keys that cannot drive are passed over.
    [InlineData(new[] { "Escape" }, "W")]
    [InlineData(new[] { "Escape", "T" }, "W")]
    [InlineData(new[] { "F1", "Enter", "Tab", "M", "P", "Backspace", "T" }, "T")]
    public void Escape_cancels_and_keys_that_cannot_drive_leave_the_panel_waiting(string[] keys, string throttle)
    {
        // In the case of Escape followed by T, the wait has ended before T arrives, so T must
        // change nothing. In the last case four keys are passed over and the fifth is bound.
        _panel.Change("Throttle");
        _engine.RunFrame();
        Assert.Equal(KeyBindings.WaitingText, _panel.Throttle);
        Assert.NotEmpty(_panel.Hint);

        foreach (var key in keys)
        {
            Tap(key);
        }

        Assert.Null(_panel.Waiting);
        Assert.Equal(throttle, DrivingKeys.NameOf(_engine.Settings, DrivingAction.Throttle));
        // The hint is there only during the wait, so it must be empty after a cancel as well as
        // after a binding.
        Assert.Equal("", _panel.Hint);
    }

    [Fact]
    public void The_key_that_pressed_the_change_button_is_not_taken_as_the_new_key()
    {
        // Space presses the focused button and is held in the frame the wait begins.
        _engine.Input.Hold("Space");
        _panel.Change("Throttle");
        _engine.RunFrame();
        _engine.Input.Release("Space");
        _engine.RunFrame();

        Assert.Equal(DrivingAction.Throttle, _panel.Waiting);
        Tap("G");
        Assert.Equal("G", DrivingKeys.NameOf(_engine.Settings, DrivingAction.Throttle));
        // Had Space been taken, the swap would have moved the handbrake to another key.
        Assert.Equal("Space", DrivingKeys.NameOf(_engine.Settings, DrivingAction.Handbrake));
    }

    [Fact]
    public void Swaps_leave_every_action_with_a_key_of_its_own()
    {
        // Traced from W S A D Space R: D S A W Space R, then D S A W R Space, then D S R W A
        // Space, then D W R S A Space. LeftShift was free, so A simply drops out, and the last
        // step swaps W and S back.
        var steps = new (DrivingAction, string)[]
        {
            (DrivingAction.Throttle, "D"), (DrivingAction.BackOnRoad, "Space"), (DrivingAction.SteerLeft, "R"),
            (DrivingAction.Brake, "W"), (DrivingAction.Handbrake, "LeftShift"), (DrivingAction.SteerRight, "W"),
        };
        foreach (var (action, key) in steps)
        {
            Rebind(action, key);
            var bound = Bound;
            // Indexing by the enum value relies on the list of actions having the order of the
            // enum.
            Assert.Equal(key, bound[(int)action]);
            Assert.Equal(DrivingKeys.Actions.Count, bound.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        }

        Assert.Equal("D S R W LeftShift Space", string.Join(" ", Bound));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(290)]
    [InlineData(256)]
    [InlineData('M')]
    [InlineData('P')]
    [InlineData(259)]
    [InlineData(int.MaxValue)]
    public void A_stored_value_that_names_no_key_that_can_drive_reads_as_the_default(int stored)
    {
        // The same bad value goes to all actions, yet each must fall back to its own default and
        // not to a shared one.
        foreach (var action in DrivingKeys.Actions)
        {
            _engine.Settings.Write(DrivingKeys.SettingOf(action), stored);
        }

        _engine.RunFrame();
        Assert.Equal(DefaultNames, Bound);
        Assert.Equal("W / Up", _panel.Throttle);
        Assert.True(SpeedWith("W") > 3);
        // Reading forgives such a value, but binding it is refused with an exception.
        Assert.Throws<ArgumentException>(() => DrivingKeys.Bind(_engine.Settings, DrivingAction.Throttle, stored));
    }

    /// <summary>
    /// A stored set in which actions share a key (two copies of the game rebinding at once under
    /// an older build, a hand-edited file): the earlier action keeps the key, each later one takes
    /// its default or else the first default no action holds, and the store is repaired once,
    /// with one line.
    /// </summary>
    [Theory]
    // The stored codes of Throttle, Brake, SteerLeft, SteerRight, Handbrake, BackOnRoad (0: none), then what they read as.
    [InlineData(new[] { 83, 83, 65, 68, 32, 82 }, "S W A D Space R")]
    [InlineData(new[] { 87, 83, 83, 68, 32, 82 }, "W S A D Space R")]
    [InlineData(new[] { 84, 84, 84, 84, 84, 84 }, "T S A D Space R")]
    [InlineData(new[] { 83, 87, 87, 0, 0, 0 }, "S W A D Space R")]
    [InlineData(new[] { 65, 65, 87, 0, 0, 0 }, "A S W D Space R")]
    [InlineData(new[] { 0, 87, 0, 0, 0, 0 }, "W S A D Space R")]
    [InlineData(new[] { 68, 65, 87, 83, 82, 82 }, "D A W S R Space")]
    public void A_stored_set_that_binds_one_key_twice_is_repaired_once(int[] stored, string reads)
    {
        var log = new List<string>();
        var store = new MemorySettings(log.Add);
        using var engine = new GameEngine(new EngineOptions { Settings = store, FrameSeconds = 1 / 60.0 });
        var car = engine.CreateScene("Level").CreateObject("Car").AddComponent<CarDriver>();
        for (var a = 0; a < stored.Length; a++)
        {
            store.Write(DrivingKeys.SettingOf((DrivingAction)a), stored[a]);
        }

        engine.RunFrames(3);

        Assert.Equal(reads, string.Join(" ", DrivingKeys.Actions.Select(a => DrivingKeys.NameOf(store, a))));
        var line = Assert.Single(log);
        Assert.Contains("bind one key to several actions", line, StringComparison.Ordinal);
        Assert.Contains($"KeyThrottle={stored[0]}", line, StringComparison.Ordinal);
        var codes = DrivingKeys.Actions.Select(a => store.Read(DrivingKeys.SettingOf(a))).ToArray();
        Assert.Equal(codes.Length, codes.Distinct().Count());
        engine.Input.Hold(reads.Split(' ')[0]);
        engine.RunFrames(30);
        Assert.True(car.Speed > 3);
        Assert.Single(log);
    }

    /// <summary>A swap is decided against the bindings as the store holds them now, in one change, and leaves six keys.</summary>
    [Fact]
    public void A_swap_reads_the_stored_bindings_and_writes_them_all_together()
    {
        var store = new CountingSettings();
        DrivingKeys.Bind(store, DrivingAction.Throttle, 'S');
        Assert.Equal(1, store.Updates);
        Assert.Equal("S W A D Space R", string.Join(" ", DrivingKeys.Actions.Select(a => DrivingKeys.NameOf(store, a))));

        // Another copy bound the handbrake to T meanwhile; this one binds T to steering left.
        store.Write(DrivingKeys.SettingOf(DrivingAction.Handbrake), 'T');
        DrivingKeys.Bind(store, DrivingAction.SteerLeft, 'T');
        Assert.Equal("S W T D A R", string.Join(" ", DrivingKeys.Actions.Select(a => DrivingKeys.NameOf(store, a))));
        Assert.Equal(2, store.Updates);
    }

    private sealed class CountingSettings : ISettings
    {
        private readonly Dictionary<string, int> _values = [];

        public int Updates { get; private set; }

        public int Read(string key) => _values.GetValueOrDefault(key);

        public void Write(string key, int value) => _values[key] = value;

        public void Update(IReadOnlyList<string> keys, Func<int[], int[]?> decide)
        {
            Updates++;
            var changed = decide([.. keys.Select(Read)]);
            for (var i = 0; changed is not null && i < changed.Length; i++)
            {
                Write(keys[i], changed[i]);
            }
        }
    }

    [Fact]
    public void A_change_for_no_action_is_refused_with_the_actions_named()
    {
        var error = Assert.Throws<ArgumentException>(() => _panel.Change("Jump"));
        Assert.Contains("'Jump'", error.Message, StringComparison.Ordinal);
        Assert.Contains("Throttle, Brake, SteerLeft, SteerRight, Handbrake, BackOnRoad", error.Message, StringComparison.Ordinal);
        // The refusal must not leave the panel half way into a wait.
        Assert.Null(_panel.Waiting);
    }
}
