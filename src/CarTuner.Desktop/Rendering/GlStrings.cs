using System.Runtime.InteropServices;

namespace CarTuner.Desktop.Rendering;

/// <summary>The GL driver's own names for itself (vendor, renderer, version), read from the current context; and the GL's flush, which raylib does not offer.</summary>
internal static class GlStrings
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    /// <summary>Where no GL library or context can be had, each is "unknown".</summary>
    public static unsafe (string Vendor, string Renderer, string Version) Read()
    {
        if (GetString() is not { } get)
        {
            return ("unknown", "unknown", "unknown");
        }

        var read = (delegate* unmanaged<uint, byte*>)get;
        return (Text(read(Vendor)), Text(read(Renderer)), Text(read(Version)));
    }

    private static unsafe string Text(byte* text) =>
        text is null ? "unknown" : new string([.. (Marshal.PtrToStringUTF8((IntPtr)text) ?? "unknown").Where(c => !char.IsControl(c)).Take(200)]);

    private static unsafe delegate* unmanaged<void> _flush;
    private static bool _flushLooked;

    /// <summary>glFlush: hands the GL the commands so far to work on without waiting for them (nothing where there is no GL library).</summary>
    public static unsafe void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            _flush = (delegate* unmanaged<void>)(Export("glFlush") ?? IntPtr.Zero);
        }

        if (_flush is not null)
        {
            _flush();
        }
    }

    private static IntPtr? GetString() => Export("glGetString");

    private static IntPtr? Export(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(GlStrings).Assembly, DllImportSearchPath.SafeDirectories, out var library)
                && NativeLibrary.TryGetExport(library, function, out var get))
            {
                return get;
            }
        }

        return null;
    }
}
