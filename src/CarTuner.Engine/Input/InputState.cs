using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Input;

/// <summary>
/// The keys held down and the gamepad's controls, as the components read them. The window sets
/// them from the keyboard and the gamepad once per frame; scripts and tests hold and release keys
/// and set controls by name.
/// </summary>
public sealed class InputState : IInput
{
    /// <summary>The gamepad controls by name, with their ranges.</summary>
    public static readonly IReadOnlyList<(string Name, float Min, float Max)> Axes =
        [("steer", -1, 1), ("throttle", 0, 1), ("brake", 0, 1)];

    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly float[] _axes = new float[Axes.Count];
    private readonly HashSet<string> _claimed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _heldBefore = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _buttonsQueued = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _buttonsPressed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The keys held now, in no particular order.</summary>
    public IReadOnlyCollection<string> Held => _held;

    public bool IsHeld(string key) => _held.Contains(key);

    public IReadOnlyCollection<string> Pressed => _pressed;

    public float Axis(string name)
    {
        var i = IndexOfAxis(name);
        return i < 0 ? 0 : _axes[i];
    }

    /// <summary>Sets a gamepad control until it is set again; the value is kept within the control's range.</summary>
    /// <exception cref="ArgumentException">A control of no known name.</exception>
    public void SetAxis(string name, float value)
    {
        var i = IndexOfAxis(name);
        if (i < 0)
        {
            throw new ArgumentException($"there is no gamepad control '{name}'; the controls are {string.Join(", ", Axes.Select(a => a.Name))}", nameof(name));
        }

        _axes[i] = float.IsFinite(value) ? Math.Clamp(value, Axes[i].Min, Axes[i].Max) : 0;
    }

    /// <summary>Every gamepad control back to rest (the gamepad was unplugged).</summary>
    public void CentreAxes() => Array.Clear(_axes);

    public bool ButtonPressed(string name) => _buttonsPressed.Contains(name);

    /// <summary>A gamepad button press, seen by the components in the next frame.</summary>
    public void PressButton(string name) => _buttonsQueued.Add(name);

    public void Claim(string key) => _claimed.Add(key);

    /// <summary>Whether a component drove with the key in the last frame (the menus then leave it alone).</summary>
    public bool IsClaimed(string key) => _claimed.Contains(key);

    /// <summary>The start of a frame's component steps: last frame's claims lapse, and the keys held now that were not at the last start count as pressed.</summary>
    public void BeginFrame()
    {
        _claimed.Clear();
        _pressed.Clear();
        _buttonsPressed.Clear();
        _buttonsPressed.UnionWith(_buttonsQueued);
        _buttonsQueued.Clear();
        foreach (var key in _held)
        {
            if (!_heldBefore.Contains(key))
            {
                _pressed.Add(key);
            }
        }

        // Added one by one: a set's UnionWith takes any sequence and so boxes its enumerator.
        _heldBefore.Clear();
        foreach (var key in _held)
        {
            _heldBefore.Add(key);
        }
    }

    /// <summary>Holds a key down until it is released.</summary>
    public void Hold(string key) => _held.Add(key);

    public void Release(string key) => _held.Remove(key);

    public void ReleaseAll() => _held.Clear();

    /// <summary>Replaces the held keys with these (the window, once per frame).</summary>
    public void SetHeld(IEnumerable<string> keys)
    {
        _held.Clear();
        _held.UnionWith(keys);
    }

    /// <summary>The index of a control in <see cref="Axes"/>, or −1.</summary>
    public static int IndexOfAxis(string name)
    {
        for (var i = 0; i < Axes.Count; i++)
        {
            if (string.Equals(Axes[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
