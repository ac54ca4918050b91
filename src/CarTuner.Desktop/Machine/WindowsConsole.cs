using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace CarTuner.Desktop.Machine;

/// <summary>
/// The console of the Windows build. It is a window program (no console window opens beside the
/// game), so it has no console of its own; started from one, it borrows that one for its output.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const uint ParentProcess = unchecked((uint)-1);

    /// <summary>
    /// Writes to the console of the process that started this one, where there is one (a command
    /// prompt, a terminal). Output already sent elsewhere (a pipe, a file) stays there: the
    /// standard handles it was given are kept. Started from the desktop, nothing changes.
    /// </summary>
    public static void AttachToParent()
    {
        if (HasStandardHandles())
        {
            return;
        }

        // Fails where the parent has no console: the run goes on without one, as a window program.
        _ = AttachConsole(ParentProcess);
    }

    private const int StandardOutput = -11;
    private const int StandardError = -12;

    private static bool HasStandardHandles() => IsHandle(GetStdHandle(StandardOutput)) && IsHandle(GetStdHandle(StandardError));

    // GetStdHandle gives 0 for no handle and −1 for a failure.
    private static bool IsHandle(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int handle);
}
