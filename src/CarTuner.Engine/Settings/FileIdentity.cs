using System.Runtime.InteropServices;

namespace CarTuner.Engine.Settings;

/// <summary>
/// Which file a path names: its device and inode (Linux). The store keeps the identity of the
/// settings file it opened, and before it saves it compares that with what the path names now:
/// a file deleted, moved away or replaced while the game runs is noticed there, instead of the
/// writes going on into a file no path reaches.
/// </summary>
internal readonly record struct FileIdentity(ulong Device, ulong Inode)
{
    private const int AtCurrentFolder = -100;
    private const uint StatxInode = 0x100;

    /// <summary>What the path names now (after links); null when nothing is there, or where this cannot be told.</summary>
    public static FileIdentity? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxInode, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        // struct statx: stx_ino at 32, stx_dev_major and stx_dev_minor at 136 and 140, on every architecture.
        var device = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
        return new FileIdentity(device, BitConverter.ToUInt64(buffer, 32));
    }

    /// <summary>Whether this platform can tell files apart by identity.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
