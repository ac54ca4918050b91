using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CarTuner.Desktop.Audio;

/// <summary>
/// Keeps the Linux sound library's own error lines off the terminal: without a sound card it
/// writes some forty of them while the audio device is looked for, and the game says what matters
/// in one line of its own. Where the library is absent (other systems, a machine without it)
/// nothing is done.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_quiet;

    /// <summary>Gives the library a handler that drops its messages; true when it took one.</summary>
    public static bool Quiet()
    {
        if (s_quiet || !OperatingSystem.IsLinux())
        {
            return s_quiet;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", typeof(AlsaMessages).Assembly, DllImportSearchPath.SafeDirectories, out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        // The library stays loaded: the audio device is opened through it later, and the handler is kept there.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        s_quiet = set(&Drop) == 0;
        return s_quiet;
    }

    // The library calls it with a format's arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
