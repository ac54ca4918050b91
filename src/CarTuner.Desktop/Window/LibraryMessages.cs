using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// raylib's own messages (its warnings and errors; the window sets the level) go into the game's
/// log instead of onto the terminal: warnings are kept for the console and the log file, errors
/// are the game's warnings too.
/// </summary>
internal static unsafe class LibraryMessages
{
    private static volatile EngineLog? s_log;

    /// <summary>Sends raylib's messages to <paramref name="log"/> from now on (raylib may call from its audio thread too).</summary>
    public static void To(EngineLog log)
    {
        s_log = log;
        Raylib.SetTraceLogCallback(&Take);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Take(int level, sbyte* format, sbyte* args)
    {
        if (s_log is not { } log)
        {
            return;
        }

        try
        {
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if ((TraceLogLevel)level >= TraceLogLevel.Error)
            {
                log.Warning($"raylib: {text}");
            }
            else
            {
                log.Info($"raylib: {text}");
            }
        }
        catch (Exception e)
        {
            // Nothing may leave a callback from native code.
            log.Info($"raylib: a message could not be read ({e.GetType().Name})");
        }
    }
}
