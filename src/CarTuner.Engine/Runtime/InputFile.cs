using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// Reading a file the game is given (a scene, a script, the build list) without trusting it to
/// end: only regular files are opened (a pipe would block for ever, a device never ends), and no
/// more than a cap is read, so an endless or huge input is refused with its size instead of
/// filling the memory.
/// </summary>
public static class InputFile
{
    /// <summary>The most a scene or content file may hold; the largest shipped scene is under 5 MB.</summary>
    public const long SceneCap = 256L * 1024 * 1024;

    /// <summary>The most a script may hold.</summary>
    public const long ScriptCap = 64L * 1024 * 1024;

    /// <summary>Throws when <paramref name="path"/> names something other than a regular file (after links).</summary>
    /// <exception cref="IOException">A pipe, device or socket.</exception>
    public static void CheckRegular(string path)
    {
        if (Kind(path) is { } kind)
        {
            throw new IOException($"it is {kind}, not a regular file");
        }
    }

    /// <summary>The whole file, at most <paramref name="cap"/> bytes, in a buffer borrowed from the pool, and its length.</summary>
    /// <exception cref="IOException">Not a regular file, unreadable, or larger than the cap.</exception>
    public static (byte[] Bytes, int Length) ReadBorrowed(string path, long cap)
    {
        CheckRegular(path);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var size = RandomAccess.GetLength(handle);
        cap = Math.Min(cap, Array.MaxLength - 1);
        if (size > cap)
        {
            throw TooLarge(size, cap, known: true);
        }

        var bytes = ArrayPool<byte>.Shared.Rent((int)Math.Max(1, size + 1));
        var length = 0;
        try
        {
            // Read to the end, even where the file has grown since its length was taken, but
            // never past the cap.
            while (true)
            {
                if (length == bytes.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(cap + 1, (long)bytes.Length * 2));
                    bytes.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(bytes);
                    bytes = larger;
                }

                var read = RandomAccess.Read(handle, bytes.AsSpan(length), length);
                if (read == 0)
                {
                    return (bytes, length);
                }

                length += read;
                if (length > cap)
                {
                    throw TooLarge(length, cap, known: false);
                }
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(bytes);
            throw;
        }
    }

    /// <summary>The file as UTF-8 text, at most <paramref name="cap"/> bytes.</summary>
    public static string ReadText(string path, long cap)
    {
        var (bytes, length) = ReadBorrowed(path, cap);
        try
        {
            var start = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return System.Text.Encoding.UTF8.GetString(bytes, start, length - start);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <param name="known">Whether <paramref name="size"/> is the file's whole size, not just how far reading got.</param>
    private static IOException TooLarge(long size, long cap, bool known) => new(string.Create(CultureInfo.InvariantCulture,
        $"it holds {(known ? Size(size) : "more than " + Size(cap))}; the most a file may hold is {Size(cap)}"));

    private static string Size(long bytes) => bytes >= 1024 * 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MB ({bytes:N0} bytes)")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes:N0} bytes");

    /// <summary>What the path is when it is not a regular file ("a pipe (FIFO)", "a character device"...); null for a regular file, a missing one, or where that cannot be told.</summary>
    public static string? Kind(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the cap still stops an endless device; only a pipe can still block.
            return null;
        }

        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                // Missing or unreadable: opening it says why.
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        // stx_mode: a 16-bit field at offset 28 of struct statx, the same on every architecture.
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a pipe (FIFO)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
