using System.Runtime.InteropServices;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// The file under <see cref="LogFile"/>: opened only where the path names a regular file or
/// nothing yet, never through a symbolic link, and appended to so that several copies of the
/// game share it line by line. On Linux it is opened with O_NOFOLLOW and O_APPEND (and
/// <see cref="LogFolderLock"/> orders the copies' rotations); elsewhere the same checks are made
/// before a plain open.
/// </summary>
internal abstract class LogFileTarget : IDisposable
{
    protected LogFileTarget(string path) => Path = path;

    public string Path { get; }

    /// <summary>Opens the file at the path, making it when there is none.</summary>
    /// <exception cref="IOException">The path is a link, a folder, a device, a pipe or a socket, or cannot be opened; the message says which in plain words.</exception>
    public static LogFileTarget Open(string path) =>
        OperatingSystem.IsLinux() && LinuxTarget.Available ? LinuxTarget.OpenAt(path) : ManagedTarget.OpenAt(path);

    /// <summary>What stands at the path when it is not a regular file or nothing ("a symbolic link", "a folder", …); null otherwise.</summary>
    public static string? Obstacle(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && Directory.Exists(path))
        {
            info = new DirectoryInfo(path);
        }

        if (info.Exists && info.LinkTarget is not null)
        {
            return "a symbolic link";
        }

        if (info is DirectoryInfo)
        {
            return "a folder";
        }

        // A pipe, device or socket (not told apart on every system; the cap of writes is the file's own there).
        return info.Exists ? InputFile.Kind(path) : null;
    }

    /// <summary>Whether the path still names the file this target writes (another copy may have rotated it away, or the player deleted it).</summary>
    public abstract bool StillAtPath();

    /// <summary>The size of the file this target writes, on disk (other copies' lines included).</summary>
    public abstract long Size();

    /// <summary>Appends the bytes at the file's end, whoever wrote last.</summary>
    public abstract void Append(ReadOnlySpan<byte> bytes);

    public abstract void Dispose();

    /// <summary>Plain .NET files, with the checks made before opening (Windows, macOS).</summary>
    private sealed class ManagedTarget : LogFileTarget
    {
        private readonly FileStream _stream;

        private ManagedTarget(string path, FileStream stream)
            : base(path) => _stream = stream;

        public static ManagedTarget OpenAt(string path)
        {
            if (Obstacle(path) is { } obstacle)
            {
                throw new IOException(Refusal(obstacle));
            }

            // Unbuffered: each line goes to the system as it is written, and closing has nothing left to write.
            return new ManagedTarget(path, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0));
        }

        // Without the file's identity at hand: a file at the path of another size than the one held is another file.
        public override bool StillAtPath()
        {
            var info = new FileInfo(Path);
            return info.Exists && info.LinkTarget is null && info.Length == _stream.Length;
        }

        public override long Size() => _stream.Length;

        public override void Append(ReadOnlySpan<byte> bytes)
        {
            _stream.Seek(0, SeekOrigin.End);
            _stream.Write(bytes);
        }

        public override void Dispose() => _stream.Dispose();
    }

    /// <summary>The reason a path is refused, from what stands there.</summary>
    public static string Refusal(string obstacle) => obstacle == "a symbolic link"
        ? "it is a symbolic link, which the game does not follow"
        : $"it is {obstacle}, not a regular file";

    /// <summary>Linux: open(2) with O_NOFOLLOW and O_APPEND, statx(2) for what the file is, flock(2) on the folder.</summary>
    internal sealed class LinuxTarget : LogFileTarget
    {
        private const int WriteOnly = 0x1, Create = 0x40, AppendAtEnd = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
        private const int LockExclusive = 2, LockNonBlocking = 4, UnlockHeld = 8;
        private const int AtCurrentFolder = -100, AtNoFollow = 0x100, AtEmptyPath = 0x1000;
        private const uint StatxBasic = 0x7ff;
        private const int Loop = 40, IsFolder = 21, NoReader = 6, Interrupted = 4;

        // O_NOFOLLOW is one of the few flags whose value differs between architectures.
        private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

        private readonly int _file;
        private readonly (ulong Device, ulong Inode) _identity;

        private LinuxTarget(string path, int file, (ulong, ulong) identity)
            : base(path)
        {
            _file = file;
            _identity = identity;
        }

        public static bool Available => RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm;

        public static LinuxTarget OpenAt(string path)
        {
            // What stands there now gets a plain word; O_NOFOLLOW and the check of the opened file close the gap after this look.
            if (Stat(AtCurrentFolder, path, AtNoFollow) is { } before && Describe(before.Mode) is { } obstacle)
            {
                throw new IOException(Refusal(obstacle));
            }

            // Non-blocking: a pipe put there since the look fails at once instead of waiting for a reader.
            var file = OpenFile(path, WriteOnly | Create | AppendAtEnd | NoFollow | NonBlocking | CloseOnExec, 0b110_100_100);
            if (file < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new IOException(errno switch
                {
                    Loop => Refusal("a symbolic link"),
                    IsFolder => Refusal("a folder"),
                    NoReader => Refusal("a pipe (FIFO)"),
                    _ => Marshal.GetPInvokeErrorMessage(errno),
                });
            }

            var status = Stat(file, "", AtEmptyPath) ?? new Status(0, 0, 0, 0);
            if (Describe(status.Mode) is { } kind)
            {
                _ = Close(file);
                throw new IOException(Refusal(kind));
            }

            return new LinuxTarget(path, file, (status.Device, status.Inode));
        }

        /// <summary>The folder opened for its lock, or −1.</summary>
        public static int OpenFolder(string folder) => OpenFile(folder, CloseOnExec, 0);

        public static bool TryLock(int folder) => FileLock(folder, LockExclusive | LockNonBlocking) == 0;

        public static void Unlock(int folder) => _ = FileLock(folder, UnlockHeld);

        public static void CloseFolder(int folder) => _ = Close(folder);

        public override bool StillAtPath() =>
            Stat(AtCurrentFolder, Path, AtNoFollow) is { } now && (now.Device, now.Inode) == _identity && Describe(now.Mode) is null;

        public override long Size() => Stat(_file, "", AtEmptyPath) is { } status
            ? (long)status.Size
            : throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));

        public override void Append(ReadOnlySpan<byte> bytes)
        {
            var buffer = bytes.ToArray();
            var done = 0;
            while (done < buffer.Length)
            {
                var written = WriteFile(_file, buffer, done, buffer.Length - done);
                if (written < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted)
                    {
                        continue;
                    }

                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                }

                done += (int)written;
            }
        }

        // A close that fails loses nothing: every line was written through.
        public override void Dispose() => _ = Close(_file);

        private static string? Describe(uint mode) => (mode & 0xF000) switch
        {
            0x8000 => null,
            0xA000 => "a symbolic link",
            0x4000 => "a folder",
            0x1000 => "a pipe (FIFO)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };

        private readonly record struct Status(uint Mode, ulong Inode, ulong Size, ulong Device);

        /// <summary>statx(2): the mode, inode, size and device; null where it fails (missing, unreadable).</summary>
        private static Status? Stat(int folder, string path, int flags)
        {
            var buffer = new byte[256];
            if (Statx(folder, path, flags, StatxBasic, buffer) != 0)
            {
                return null;
            }

            // struct statx: stx_mode at 28, stx_ino at 32, stx_size at 40, stx_dev_major and _minor at 136 and 140.
            var device = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
            return new Status(BitConverter.ToUInt16(buffer, 28), BitConverter.ToUInt64(buffer, 32), BitConverter.ToUInt64(buffer, 40), device);
        }

        private static long WriteFile(int file, byte[] buffer, int offset, int count)
        {
            var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
            try
            {
                return (long)Write(file, handle.AddrOfPinnedObject() + offset, count);
            }
            finally
            {
                handle.Free();
            }
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        private static extern nint Write(int file, nint buffer, nint count);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int file);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int FileLock(int file, int operation);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

/// <summary>
/// The lock the copies of the game take on the log's folder for one line's rotation and write
/// (flock(2) on Linux). The folder is locked, not the file: a rotation renames the file away, the
/// folder stays. Where the system has none, each copy rotates as if it were alone.
/// </summary>
internal sealed class LogFolderLock : IDisposable
{
    private static readonly IDisposable Nothing = new Held(-1);
    private readonly int _folder = -1;

    public LogFolderLock(string logPath)
    {
        if (OperatingSystem.IsLinux() && LogFileTarget.LinuxTarget.Available)
        {
            _folder = LogFileTarget.LinuxTarget.OpenFolder(Path.GetDirectoryName(logPath) is { Length: > 0 } folder ? folder : ".");
        }
    }

    /// <summary>
    /// Takes the lock (one that holds nothing where there is none); null when another copy held it
    /// for about a second, which only a copy stopped in the middle of a line does: the line then
    /// goes out without a rotation rather than hold up the frame any longer.
    /// </summary>
    public IDisposable? Take()
    {
        if (_folder < 0)
        {
            return Nothing;
        }

        // Spins and yields first (another copy holds it for microseconds), then 1 ms sleeps.
        var spin = default(SpinWait);
        for (var i = 0; i < 1_100; i++)
        {
            if (LogFileTarget.LinuxTarget.TryLock(_folder))
            {
                return new Held(_folder);
            }

            spin.SpinOnce(sleep1Threshold: 100);
        }

        return null;
    }

    public void Dispose()
    {
        if (_folder >= 0)
        {
            LogFileTarget.LinuxTarget.CloseFolder(_folder);
        }
    }

    private sealed class Held(int folder) : IDisposable
    {
        public void Dispose()
        {
            if (folder >= 0)
            {
                LogFileTarget.LinuxTarget.Unlock(folder);
            }
        }
    }
}
