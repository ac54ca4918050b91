using CarTuner.Logic.Platform;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>A window's place on the desktop: top-left corner and size, in screen pixels.</summary>
internal readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Remembers the window's size, position and full-screen state in the settings between runs
/// (player runs only: a script's window always opens the same way). A saved place that no longer
/// fits — a smaller screen, a monitor taken away — is made to fit or dropped.
/// </summary>
internal sealed class WindowPlacement(ISettings settings)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    private WindowRect? _windowed;

    /// <summary>The saved place, or null when none was saved.</summary>
    public WindowRect? Saved()
    {
        var (w, h) = (settings.Read(WidthKey), settings.Read(HeightKey));
        return w > 0 && h > 0 ? new WindowRect(settings.Read(XKey), settings.Read(YKey), w, h) : null;
    }

    /// <summary>
    /// The saved place made to fit the monitors: no bigger than the monitor it is on and at least
    /// the window's least size; put back on the first monitor (centred) when its title bar would be
    /// on none. Null when nothing was saved or there is no monitor.
    /// </summary>
    public static WindowRect? Fit(WindowRect? saved, IReadOnlyList<WindowRect> monitors)
    {
        if (saved is not { } s || monitors.Count == 0)
        {
            return null;
        }

        // The title bar's middle must lie on a monitor for the player to reach the window.
        var on = monitors.FirstOrDefault(m => Contains(m, s.X + (Math.Min(s.Width, m.Width) / 2), s.Y + 8), monitors[0]);
        var width = Math.Clamp(s.Width, MinWidth, Math.Max(MinWidth, on.Width));
        var height = Math.Clamp(s.Height, MinHeight, Math.Max(MinHeight, on.Height));
        var reachable = monitors.Any(m => Contains(m, s.X + (Math.Min(s.Width, m.Width) / 2), s.Y + 8));
        return reachable
            ? new WindowRect(Math.Clamp(s.X, on.X, on.X + on.Width - width), Math.Clamp(s.Y, on.Y, on.Y + on.Height - height), width, height)
            : new WindowRect(on.X + ((on.Width - width) / 2), on.Y + ((on.Height - height) / 2), width, height);
    }

    private static bool Contains(WindowRect m, int x, int y) => x >= m.X && x < m.X + m.Width && y >= m.Y && y < m.Y + m.Height;

    /// <summary>Puts the open window where it was last time, full screen if it was (or if asked for now).</summary>
    public void Restore(bool fullscreenAsked)
    {
        var monitors = new List<WindowRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        if (Fit(Saved(), monitors) is { } place)
        {
            Raylib.SetWindowSize(place.Width, place.Height);
            Raylib.SetWindowPosition(place.X, place.Y);
        }

        if (!fullscreenAsked && settings.Read(FullscreenKey) == 1 && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Track();
    }

    /// <summary>Notes the window's place while it is not full screen (full screen covers the monitor, which is not worth keeping).</summary>
    public void Track()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowState(ConfigFlags.FullscreenMode) && !Raylib.IsWindowMinimized())
        {
            var at = Raylib.GetWindowPosition();
            _windowed = new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Writes the last windowed place and whether the window is full screen now.</summary>
    public void Save()
    {
        Track();
        Write(_windowed, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }

    internal void Write(WindowRect? windowed, bool fullscreen)
    {
        if (windowed is { } w)
        {
            WriteIfChanged(WidthKey, w.Width);
            WriteIfChanged(HeightKey, w.Height);
            WriteIfChanged(XKey, w.X);
            WriteIfChanged(YKey, w.Y);
        }

        WriteIfChanged(FullscreenKey, fullscreen ? 1 : 0);
    }

    // Each write is a committed transaction: unchanged values are not written again.
    private void WriteIfChanged(string key, int value)
    {
        if (settings.Read(key) != value)
        {
            settings.Write(key, value);
        }
    }
}
