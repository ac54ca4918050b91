using System.Numerics;
using Raylib_cs;

namespace CarTuner.Desktop.Input;

/// <summary>
/// The input of one frame: the mouse and the keys the window reacts to, from the player or, in a
/// scripted run, only from the script (so that a script's screenshots do not depend on where
/// the pointer happens to be).
/// </summary>
internal sealed class InputFrame
{
    /// <summary>The keys the window and its UI react to (the components read every key as held; see <see cref="HeldKeys"/>).</summary>
    private static readonly KeyboardKey[] Watched =
    [
        KeyboardKey.F1, KeyboardKey.F3, KeyboardKey.F5, KeyboardKey.F11, KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.KpEnter,
        KeyboardKey.Space, KeyboardKey.Escape, KeyboardKey.PageUp, KeyboardKey.PageDown,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
    ];

    // Keys held down repeat only where a repeat means more of the same (moving the focus, scrolling):
    // a held F3 or Enter must not switch or press again and again.
    private static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Tab, KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
    ];

    private readonly List<KeyboardKey> _pressed = [];
    private readonly Queue<KeyboardKey> _queued = new();

    /// <summary>Whether the player's mouse and keyboard count (false while a script drives the window).</summary>
    public bool Live { get; init; } = true;

    /// <summary>
    /// Whether the real keyboard's presses count though a script drives the window (the script's
    /// <c>live</c>; the mouse still does not).
    /// </summary>
    public bool KeysThrough { get; set; }

    /// <summary>Pointer position in window pixels; null when there is no pointer (a scripted run).</summary>
    public Vector2? Mouse { get; private set; }

    public bool MouseDown { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    public bool Shift { get; private set; }

    /// <summary>A key press from a script, seen by the next frame.</summary>
    public void Queue(KeyboardKey key) => _queued.Enqueue(key);

    /// <summary>The keys pressed this frame, in order (a script's included).</summary>
    public IReadOnlyList<KeyboardKey> PressedKeys => _pressed;

    /// <summary>Takes in what happened since the last frame.</summary>
    public void Read()
    {
        _pressed.Clear();
        while (_queued.Count > 0)
        {
            _pressed.Add(_queued.Dequeue());
        }

        if (!Live)
        {
            Mouse = null;
            MouseDown = MousePressed = MouseReleased = Shift = false;
            if (KeysThrough)
            {
                ReadKeys();
            }

            return;
        }

        Mouse = Raylib.GetMousePosition();
        MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (!MouseDown && !MousePressed && !MouseReleased && (Raylib.IsGestureDetected(Gesture.Tap) || Raylib.IsGestureDetected(Gesture.DoubleTap)))
        {
            // The button went down and up again between two frames (a touchpad's tap, a quick
            // click): the button state shows nothing, but the gesture seen at the press does.
            MousePressed = MouseReleased = true;
        }
        ReadKeys();
    }

    private void ReadKeys()
    {
        Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var key in Watched)
        {
            if (Raylib.IsKeyPressed(key) || (Raylib.IsKeyPressedRepeat(key) && Array.IndexOf(Repeating, key) >= 0))
            {
                _pressed.Add(key);
            }
        }
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>Whether any key the window reacts to was pressed this frame.</summary>
    public bool AnyKey => _pressed.Count > 0;
}
