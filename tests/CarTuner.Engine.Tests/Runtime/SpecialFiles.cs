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

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
