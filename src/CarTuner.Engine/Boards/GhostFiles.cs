using System.Text;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Boards;

/// <summary>
/// The levels' ghosts as files, <c>LEVEL.ghost</c> in one folder (<c>ghosts/</c> beside the
/// settings file). A ghost is written whole under a temporary name of this process's own and
/// renamed into place, so a kill never leaves half a ghost and two copies of the game never
/// write into one file. A file that is damaged, of another level or of another format is not
/// used, with one line in the log per file.
/// </summary>
/// <remarks>
/// The format, little-endian: the 8 bytes <c>CTGHOST1</c>; the level's name (a length-prefixed
/// UTF-8 string); the time in milliseconds (int32); seconds between samples (float32); the number
/// of samples (int32); x, y, z, heading of each (float32); an FNV-1a hash (uint32) of everything
/// before it.
/// </remarks>
public sealed class GhostFiles(string folder, Action<string> log)
{
    private static readonly byte[] Magic = "CTGHOST1"u8.ToArray();

    // Two hours of samples at twenty a second: more is no run of these levels.
    private const int MostSamples = 2 * 3600 * 20;

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public string Folder { get; } = folder;

    /// <summary>The file of a level's ghost.</summary>
    public string PathOf(string level) => Path.Combine(Folder, SafeName(level) + ".ghost");

    /// <summary>The level's ghost, or null when there is none or it cannot be used (said once per file).</summary>
    public RaceGhost? Read(string level)
    {
        var path = PathOf(level);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > 64 + (MostSamples * 16L))
            {
                Report(path, $"it is {info.Length} bytes, more than any ghost");
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(path, e.Message);
            return null;
        }

        var ghost = Decode(bytes, out var problem);
        if (ghost is null)
        {
            Report(path, problem);
            return null;
        }

        if (ghost.Level != level)
        {
            Report(path, $"it is a ghost of '{ghost.Level}', not of '{level}'");
            return null;
        }

        return ghost;
    }

    /// <summary>Writes the ghost under a temporary name; the draft then keeps or drops it.</summary>
    public GhostDraft Draft(RaceGhost ghost)
    {
        var final = PathOf(ghost.Level);
        var temporary = $"{final}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            DropLeftovers(final);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(Encode(ghost));
                stream.Flush(flushToDisk: true);
            }

            return new FileDraft(this, temporary, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"ghost: {final} cannot be written ({e.Message}); the run's ghost is not kept");
            TryDelete(temporary);
            return new FileDraft(this, null, final);
        }
    }

    /// <summary>The file's bytes for a ghost.</summary>
    public static byte[] Encode(RaceGhost ghost)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(ghost.Level);
            w.Write(ghost.TimeMs);
            w.Write(ghost.Step);
            w.Write(ghost.Count);
            for (var i = 0; i < ghost.Count * 4; i++)
            {
                w.Write(ghost.Samples[i]);
            }
        }

        var body = memory.ToArray();
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        BitConverter.TryWriteBytes(all.AsSpan(body.Length), Hash(body));
        return all;
    }

    /// <summary>The ghost in a file's bytes, or null with what is wrong.</summary>
    public static RaceGhost? Decode(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "it is no ghost of this game";
            return null;
        }

        var body = bytes.AsSpan(0, bytes.Length - 4);
        if (BitConverter.ToUInt32(bytes, bytes.Length - 4) != Hash(body))
        {
            problem = "it is damaged (its check sum does not match)";
            return null;
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 4), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            var level = r.ReadString();
            var time = r.ReadInt32();
            var step = r.ReadSingle();
            var count = r.ReadInt32();
            if (time <= 0 || !(step is > 0 and <= 10) || count is < 1 or > MostSamples || r.BaseStream.Length - r.BaseStream.Position != count * 16L)
            {
                problem = "its header is not that of a ghost";
                return null;
            }

            var samples = new float[count * 4];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = r.ReadSingle();
                if (!float.IsFinite(samples[i]))
                {
                    problem = "it holds a number that is no place";
                    return null;
                }
            }

            return new RaceGhost(level, time, step, samples);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
        {
            problem = "it ends too early";
            return null;
        }
    }

    // A copy of the game killed between writing a ghost aside and keeping or dropping it leaves its
    // temporary file: it is dropped once no process of its number runs (another copy's stays).
    private static void DropLeftovers(string final)
    {
        var name = Path.GetFileName(final) + ".";
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(final)!, name + "*.tmp"))
        {
            var rest = Path.GetFileName(file)[name.Length..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                && pid != Environment.ProcessId && !Runs(pid))
            {
                TryDelete(file);
            }
        }
    }

    private static bool Runs(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }

    private void Report(string path, string problem)
    {
        if (_reported.Add(path))
        {
            log($"ghost: {path} is not used: {problem}");
        }
    }

    // A level's scene name as a file name: letters, digits, '-' and '_' only.
    private static string SafeName(string level) =>
        level.Length > 0 && level.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? level : $"level-{Hash(Encoding.UTF8.GetBytes(level)):x8}";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class FileDraft(GhostFiles files, string? temporary, string final) : GhostDraft
    {
        public override void Keep()
        {
            if (temporary is null)
            {
                return;
            }

            try
            {
                File.Move(temporary, final, overwrite: true);
                files._reported.Remove(final);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                files.Report(final, $"the new ghost cannot be put in place ({e.Message})");
                TryDelete(temporary);
            }
        }

        public override void Drop()
        {
            if (temporary is not null)
            {
                TryDelete(temporary);
            }
        }
    }
}
