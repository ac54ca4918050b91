using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>
/// The keys held down, as the components read them. The window sets them from the keyboard once
/// per frame; scripts and tests hold and release keys by name.
/// </summary>
public sealed class InputState : IInput
{
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The keys held now, in no particular order.</summary>
    public IReadOnlyCollection<string> Held => _held;

    public bool IsHeld(string key) => _held.Contains(key);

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
}
