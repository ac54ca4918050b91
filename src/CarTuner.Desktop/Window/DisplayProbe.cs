using System.Runtime.InteropServices;

namespace CarTuner.Desktop.Window;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: without a display its window
/// setup ends the process, so the X display is opened here first. The connection is held until
/// the window has its own: an X server with no client left resets itself (a virtual one such as
/// Xvfb does, reloading its keymaps), and the window's connection would wait for that (about
/// 20 ms of the window's opening under xvfb-run).
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _connection;

    private DisplayProbe(IntPtr connection) => _connection = connection;

    /// <summary>Null when the display can be reached; otherwise why not, in one line (the connection is closed again).</summary>
    public static string? Problem()
    {
        using var held = Hold(out var problem);
        return problem;
    }

    /// <summary>
    /// Connects to the display and holds the connection until disposed (once the window is open);
    /// null, with <paramref name="problem"/> saying why in one line, when there is no display.
    /// </summary>
    public static DisplayProbe? Hold(out string? problem)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on (DISPLAY is not set); use --headless to run without a window"
                : "the window needs an X display (DISPLAY is not set; under Wayland run with XWayland); use --headless to run without a window";
            return null;
        }

        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            problem = connection == IntPtr.Zero ? $"cannot connect to the display '{display}'; use --headless to run without a window" : null;
            return connection == IntPtr.Zero ? null : new DisplayProbe(connection);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"cannot open a window: the X11 library (libX11.so.6) is missing ({error.Message})";
            return null;
        }
    }

    /// <summary>Closes the connection (once; the window keeps its own).</summary>
    public void Dispose()
    {
        if (_connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(_connection);
            _connection = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(IntPtr display);
}
