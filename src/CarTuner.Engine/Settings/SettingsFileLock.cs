namespace CarTuner.Engine.Settings;

/// <summary>
/// The lock file beside a settings file (<c>settings.db.lock</c>, empty), through which copies of
/// the game tell each other that they use the file: each holds it shared for as long as it has
/// the file open, and a copy may judge the file damaged, move it aside or start a fresh one only
/// while it holds the lock alone. The lock file is never removed: a copy that removed it could
/// leave two others each holding a lock of its own.
/// </summary>
internal sealed class SettingsFileLock(string settingsFile) : IDisposable
{
    private FileStream? _held;

    public string Path { get; } = settingsFile + ".lock";

    /// <summary>Whether this copy holds the lock alone.</summary>
    public bool HeldAlone { get; private set; }

    public bool Held => _held is not null;

    /// <summary>
    /// Takes the lock shared or alone, letting go of what was held before. <see cref="LockResult.Busy"/>
    /// when another copy holds it the other way; <see cref="LockResult.Unavailable"/> when no lock
    /// file can be made here (a read-only folder), in which case nothing may be moved aside.
    /// </summary>
    public LockResult Take(bool alone)
    {
        Release();
        if (SettingsFile.KindOf(Path) is not null)
        {
            // Opening a pipe would wait for a writer for ever; a device or a folder is no lock.
            return LockResult.NotAFile;
        }

        try
        {
            // On Unix a share of None takes flock(LOCK_EX), any other share flock(LOCK_SH); on
            // Windows the sharing modes themselves keep the two kinds apart.
            _held = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Read, alone ? FileShare.None : FileShare.ReadWrite);
            HeldAlone = alone;
            return LockResult.Taken;
        }
        catch (IOException) when (File.Exists(Path) && !Directory.Exists(Path))
        {
            return LockResult.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return LockResult.Unavailable;
        }
    }

    /// <summary>Takes the lock, trying again for up to <paramref name="wait"/> while another copy holds it.</summary>
    public LockResult Take(bool alone, TimeSpan wait, TimeProvider time)
    {
        var start = time.GetTimestamp();
        var pause = 2;
        while (true)
        {
            var result = Take(alone);
            if (result is not LockResult.Busy || time.GetElapsedTime(start) >= wait)
            {
                return result;
            }

            // Spread out by process: two copies that retry in step would keep meeting.
            Task.Delay(TimeSpan.FromMilliseconds(pause + (Environment.ProcessId % pause)), time).Wait();
            pause = Math.Min(pause * 2, 40);
        }
    }

    public void Release()
    {
        _held?.Dispose();
        _held = null;
        HeldAlone = false;
    }

    public void Dispose() => Release();
}

internal enum LockResult
{
    Taken,

    /// <summary>Another copy of the game holds it.</summary>
    Busy,

    /// <summary>No lock file can be made or opened here.</summary>
    Unavailable,

    /// <summary>Something other than a regular file is at the lock file's path (a pipe, a folder): it is not opened.</summary>
    NotAFile,
}
