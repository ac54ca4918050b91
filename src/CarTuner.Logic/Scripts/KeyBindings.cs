using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The menu's driving keys: each action's key as text, and <see cref="Change"/>, after which the
/// next key pressed is bound to the action (Escape cancels; a key another action had is swapped).
/// The bindings are kept in the settings store (<see cref="DrivingKeys"/>).
/// </summary>
public sealed class KeyBindings : GameComponent
{
    /// <summary>What the panel shows while it waits for a key.</summary>
    public const string WaitingText = "press a key";

    public string Throttle = "";
    public string Brake = "";
    public string SteerLeft = "";
    public string SteerRight = "";
    public string Handbrake = "";
    public string BackOnRoad = "";

    /// <summary>The line under the keys: what to do while waiting, else empty.</summary>
    public string Hint = "";

    private DrivingAction? _waiting;
    private bool _armed;
    private ShownStamp _shown;

    /// <summary>The action waiting for its new key, if any.</summary>
    public DrivingAction? Waiting => _waiting;

    /// <summary>Waits for the next key pressed to bind it to the action named (as in <see cref="DrivingAction"/>).</summary>
    /// <exception cref="ArgumentException">No action has that name.</exception>
    public void Change(string action)
    {
        if (!Enum.TryParse<DrivingAction>(action, ignoreCase: true, out var which) || !Enum.IsDefined(which))
        {
            throw new ArgumentException($"there is no driving action '{action}'; the actions are {string.Join(", ", DrivingKeys.Actions)}", nameof(action));
        }

        _waiting = which;
        _armed = false;
        Show();
    }

    protected override void OnStarted() => Show();

    protected override void OnFrame()
    {
        if (_waiting is { } action)
        {
            Listen(action);
        }

        Show();
    }

    private void Listen(DrivingAction action)
    {
        var input = Host.Input;
        // While waiting, the arrows and Space bind rather than move the menu's focus.
        foreach (var key in (string[])["Up", "Down", "Left", "Right", "Space"])
        {
            input.Claim(key);
        }

        // The key that pressed the button (Space, Enter) went down in the frame the wait began.
        if (!_armed)
        {
            _armed = true;
            return;
        }

        foreach (var key in input.Pressed)
        {
            if (string.Equals(key, "Escape", StringComparison.OrdinalIgnoreCase))
            {
                _waiting = null;
                return;
            }

            if (DrivingKeys.BindableCode(key) is { } code)
            {
                DrivingKeys.Bind(Host.Settings, action, code);
                _waiting = null;
                return;
            }
        }
    }

    private void Show()
    {
        var settings = Host.Settings;
        // Nine bits hold any key code; the action waited for goes above the six codes.
        var stamp = (long)(_waiting is { } waited ? (int)waited + 1 : 0) << 54;
        for (var a = 0; a < DrivingKeys.Actions.Count; a++)
        {
            stamp |= (long)(DrivingKeys.CodeOf(settings, (DrivingAction)a) & 0x1ff) << (9 * a);
        }

        if (!_shown.Changed(stamp))
        {
            return;
        }

        string Text(DrivingAction a) => a == _waiting ? WaitingText : string.Join(" / ", DrivingKeys.Keys(settings, a));
        Throttle = Text(DrivingAction.Throttle);
        Brake = Text(DrivingAction.Brake);
        SteerLeft = Text(DrivingAction.SteerLeft);
        SteerRight = Text(DrivingAction.SteerRight);
        Handbrake = Text(DrivingAction.Handbrake);
        BackOnRoad = Text(DrivingAction.BackOnRoad);
        Hint = _waiting is null ? "" : "Press the new key; Escape cancels";
    }
}
