using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CarTuner.Engine.Settings;

/// <summary>
/// What is done to a settings file that cannot be used: it is moved aside, never deleted or
/// overwritten, with the files that belong to it; and a fresh one is made whole under a name of
/// its own before it is put in place. Callers hold the file's lock alone (<see cref="SettingsFileLock"/>).
/// </summary>
internal static class SettingsFileRecovery
{
    // Files that belong to the database and must travel with it when it is moved aside: a stale
    // write-ahead log or rollback journal left next to a fresh file would be replayed into it.
    private static readonly string[] Companions = ["-wal", "-journal", "-shm"];

    /// <summary>Moves the file and its companions to a name no file has yet; false (and a message) when that fails.</summary>
    public static bool MoveAside(string path, string reason, TimeProvider time, List<string> messages)
    {
        // Only a regular file is ever moved: a folder or a device is the player's, not ours.
        if (SettingsFile.KindOf(path) is { } kind)
        {
            messages.Add($"settings: {path} cannot be used ({reason}) and is {kind}, so it is left as it is; {SqliteSettings.MemoryOnly}");
            return false;
        }

        var stamp = time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var aside = attempt == 1 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{attempt}";
            if (Exists(aside) || Companions.Any(c => Exists(aside + c)))
            {
                continue;
            }

            try
            {
                // Companions first: should the file itself then fail to move, no stale log is
                // left beside it to be replayed into a fresh file.
                foreach (var companion in Companions)
                {
                    MoveIfThere(path + companion, aside + companion);
                }

                File.Move(path, aside);
            }
            catch (IOException) when (Exists(aside))
            {
                // Another program took this name meanwhile.
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messages.Add($"settings: {path} cannot be used ({reason}) and cannot be moved aside ({e.Message}); "
                    + $"it is left as it is, and {SqliteSettings.MemoryOnly}");
                return false;
            }

            messages.Add($"settings: {path} cannot be used ({reason}); it was moved to {aside} and a fresh settings file was started");
            return true;
        }
    }

    /// <summary>
    /// Makes a settings file with its table under a temporary name and links it in at
    /// <paramref name="path"/> unless a file is there by then (another copy was first, and its
    /// file is as good). False, with the reason, when no file can be made; <paramref name="lasting"/>
    /// when that will not change in this run (a folder that cannot be written).
    /// </summary>
    public static bool CreateFresh(string path, string createTable, out string why, out bool lasting)
    {
        why = "";
        lasting = false;
        var temporary = $"{path}.new-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temporary, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // The header says write-ahead log from the start; nothing is left in a log to move.
                command.CommandText = $"PRAGMA journal_mode = WAL; {createTable}; PRAGMA wal_checkpoint(TRUNCATE);";
                command.ExecuteNonQuery();
            }

            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another copy put its fresh file in place first.
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            why = e is SqliteException s ? SettingsFile.Describe(s) : e.Message;
            lasting = e is UnauthorizedAccessException
                || (e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_PERM });
            return false;
        }
        finally
        {
            foreach (var leftover in new[] { temporary, temporary + "-wal", temporary + "-shm", temporary + "-journal" })
            {
                TryDelete(leftover);
            }
        }
    }

    public static bool Unreadable(string path, out string why)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            why = "";
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            why = "permission denied";
            return true;
        }
        catch (FileNotFoundException)
        {
            why = "";
            return false;
        }
        catch (IOException e)
        {
            why = e.Message;
            return true;
        }
    }

    private static void MoveIfThere(string from, string to)
    {
        try
        {
            File.Move(from, to);
        }
        catch (FileNotFoundException)
        {
            // Not there, or SQLite removed it as its connection closed.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file harms nothing.
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
}
