using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>Files that are not regular files, made where a test needs one (Linux).</summary>
internal static class SpecialFiles
{
    /// <summary>A named pipe (FIFO) at the path.</summary>
    public static void MakePipe(string path)
    {
        if (MakeFifo(path, 0b110_100_100) != 0)
        {
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
    }

    /// <summary>A Unix socket bound at the path; the socket file stays after the socket is closed.</summary>
    public static Socket MakeSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>Holds flock(2)'s exclusive lock on a folder, as another copy of the game would, until disposed.</summary>
    public static IDisposable LockFolder(string folder)
    {
        var handle = Open(folder, 0x80000, 0);
        if (handle < 0 || FileLock(handle, 2) != 0)
        {
            throw new IOException($"flock {folder}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        return new Held(handle);
    }

    private sealed class Held(int handle) : IDisposable
    {
        public void Dispose() => _ = Close(handle);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int FileLock(int handle, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int handle);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
