using System.Runtime.InteropServices;

namespace CarTuner.Desktop.Window;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: without a display its window
/// setup ends the process, so the X display is opened (and closed) here first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when the display can be reached; otherwise why not, in one line.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on (DISPLAY is not set); use --headless to run without a window"
                : "the window needs an X display (DISPLAY is not set; under Wayland run with XWayland); use --headless to run without a window";
        }

        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"cannot connect to the display '{display}'; use --headless to run without a window";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot open a window: the X11 library (libX11.so.6) is missing ({error.Message})";
        }
    }

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(IntPtr display);
}
