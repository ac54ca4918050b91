/*
 * Checks what a settings store does when the path it is given holds something it cannot use, read
 * or write. A test puts the problem in place, opens a store on it, and then looks at three things:
 * the store's answers, the log line, and what is left on disk. A damaged or foreign file goes
 * aside under a dated name and a fresh durable store starts. A file that is locked, read-only or
 * not a regular file stays where it is, and the store works in memory with IsDurable false. The
 * log belongs to the folder, not to a store, so its line counts cover all stores a test has
 * opened.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;

namespace CarTuner.Engine.Tests.Settings;

public sealed partial class SettingsFileProblemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder
    /// or a log.
    /// </summary>
    private readonly SettingsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the code below writes that
    /// type's name in full.
    /// </summary>
    private string Path => _folder.File();

    /// <summary>
    /// The closing anchor lets only the main file's plain aside name through:
    /// "settings.db.corrupt-20261222-184500" matches, while the same name followed by "-wal" or
    /// "-2" does not. Tests that expect a single match rely on this when companion files were moved
    /// too.
    /// </summary>
    [GeneratedRegex(@"^settings\.db\.corrupt-\d{8}-\d{6}$")]
    private static partial Regex AsideName();

    /// <summary>Writes a bad settings file of one kind; returns the words the log must hold.</summary>
    private static string MakeBadFile(string kind, string path)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[6000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return "file is not a database";
            case "a text file":
                File.WriteAllText(path, "ColorNumber=3\nBikeNumber=2\n");
                return "file is not a database";
            case "an empty file":
                File.WriteAllBytes(path, []);
                return "it is empty";
            case "a truncated database":
                // The 2000 keys have 48 characters each (3 + 4 + 1 + 40), about 96,000 in all, so
                // the table fills many pages. Cutting the file in half then keeps a valid header
                // but loses pages, which gives "malformed" and not "file is not a database".
                SettingsFolder.Execute(path,
                    "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;"
                    + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000) "
                    + "INSERT INTO settings SELECT printf('Key%04d-%040d', i, i), i FROM n");
                using (var file = new FileStream(path, FileMode.Open))
                {
                    file.SetLength(file.Length / 2);
                }

                return "malformed";
            case "another program's database":
                SettingsFolder.Execute(path, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                return "no settings table";
            case "a settings table of another shape":
                // The table name is right but there is no key column, so looking for the name
                // alone would not tell this table from a real one.
                SettingsFolder.Execute(path, "CREATE TABLE settings (name TEXT PRIMARY KEY, value INTEGER, changed TEXT NOT NULL)");
                return "another shape";
            case "keys compared without regard to case":
                // The column names are right here and only the collation differs. Under NOCASE "A"
                // and "a" would be one key, so a write to one would replace the other.
                SettingsFolder.Execute(path, "CREATE TABLE settings (key TEXT COLLATE NOCASE PRIMARY KEY, value INTEGER)");
                return "another shape";
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("a text file")]
    [InlineData("an empty file")]
    [InlineData("a truncated database")]
    [InlineData("another program's database")]
    [InlineData("a settings table of another shape")]
    [InlineData("keys compared without regard to case")]
    public void A_bad_file_is_moved_aside_untouched_and_a_fresh_store_starts(string kind)
    {
        var words = MakeBadFile(kind, Path);
        // Taken before the store opens, as the reference for showing that the move changed no
        // byte.
        var before = Snapshot(Path);

        using (var store = _folder.Open())
        {
            Assert.True(store.IsDurable);
            Assert.Empty(store.Values);
            store.Write("ColorNumber", 2);
        }

        // This filter is wider than the AsideName pattern on purpose of counting: a companion file
        // moved aside as well would also contain "corrupt" and break the single match.
        var aside = Assert.Single(_folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
        Assert.Matches(AsideName(), aside);
        Assert.Equal(before, Snapshot(_folder.File(aside)));
        var line = Assert.Single(_folder.Log);
        Assert.Contains(Path, line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
        Assert.Contains($"moved to {_folder.File(aside)}", line, StringComparison.Ordinal);

        using var reopened = _folder.Open();
        Assert.Equal(2, reopened.Read("ColorNumber"));
        // Still one line after the second open: the fresh file was accepted, so nothing was
        // reported again.
        Assert.Single(_folder.Log);
    }

    [Fact]
    public void A_name_already_taken_is_never_overwritten()
    {
        // With the clock stopped, both opens below arrive at the same dated name. The first finds
        // it taken and uses "-2"; the second finds both taken and uses "-3".
        var time = new FixedTime(new DateTimeOffset(2026, 12, 22, 18, 45, 0, TimeSpan.Zero));
        File.WriteAllText(_folder.File("settings.db.corrupt-20261222-184500"), "an earlier one");
        File.WriteAllText(Path, "bad one");

        // Opening is enough to cause the move; nothing has to be read or written.
        using (_folder.Open(time: time))
        {
        }

        File.WriteAllText(Path, "bad two");
        using (_folder.Open(time: time))
        {
        }

        Assert.Equal("an earlier one", File.ReadAllText(_folder.File("settings.db.corrupt-20261222-184500")));
        Assert.Equal("bad one", File.ReadAllText(_folder.File("settings.db.corrupt-20261222-184500-2")));
        Assert.Equal("bad two", File.ReadAllText(_folder.File("settings.db.corrupt-20261222-184500-3")));
    }

    [Fact]
    public void The_write_ahead_log_of_a_bad_file_goes_aside_with_it_and_is_not_replayed()
    {
        // An emptied file beside the write-ahead log of a store that was killed: left in place,
        // the log would be replayed into the fresh file.
        var source = _folder.File("source.db");
        using (var live = _folder.Open(source))
        {
            live.Write("ColorNumber", 5);
            // The copy is made while the store is open, because SQLite normally folds the log into
            // the database and deletes it when the last connection closes.
            File.Copy(source + "-wal", Path + "-wal");
        }

        File.Delete(source);
        File.WriteAllBytes(Path, []);
        var wal = File.ReadAllBytes(Path + "-wal");

        using (var store = _folder.Open())
        {
            Assert.True(store.IsDurable);
            // A key that is not stored reads as 0. Had the log been replayed, this would be 5.
            Assert.Equal(0, store.Read("ColorNumber"));
        }

        var aside = Assert.Single(_folder.Names(), n => AsideName().IsMatch(n));
        Assert.Equal(wal, File.ReadAllBytes(_folder.File(aside + "-wal")));
        using var reopened = _folder.Open();
        // Opened once more, since a log replayed late would show only in what the first store left
        // on disk.
        Assert.Empty(reopened.Values);
    }

    [Theory]
    [InlineData("text", "the text \"seven\"")]
    [InlineData(2.5, "the fraction 2.5")]
    [InlineData(4294967296L, "4294967296, outside the 32-bit range")]
    [InlineData(-2147483649L, "-2147483649, outside the 32-bit range")]
    [InlineData(null, "no value (null)")]
    [InlineData(new byte[] { 0, 255 }, "binary data")]
    public void A_value_that_is_not_a_32_bit_integer_reads_0_and_stays_until_written(object? value, string words)
    {
        // A hand-edited file: the value column has no type, so nothing is converted.
        SettingsFolder.Execute(Path, "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, value)");
        // The theory's text case passes "text" only as a marker and stores "seven". A null
        // argument becomes an SQL NULL inside Execute.
        SettingsFolder.Execute(Path, "INSERT INTO settings VALUES ('Bad', $v), ('Good', 5)", ("$v", value is string ? "seven" : value));
        // SQL's quote() shows the type along with the value, such as 'seven' with its quotes or
        // NULL, so the comparison further down also catches a silent conversion.
        var stored = SettingsFolder.Scalar(Path, "SELECT quote(value) FROM settings WHERE key = 'Bad'");

        using (var store = _folder.Open())
        {
            Assert.True(store.IsDurable);
            Assert.Equal(0, store.Read("Bad"));
            Assert.Equal(5, store.Read("Good"));
            // Reading 0 could also mean a stored 0; the missing key shows that the value was not
            // taken in at all.
            Assert.False(store.Values.ContainsKey("Bad"));
            // Writing another key must leave the bad row alone, which the quoted value is compared
            // for after the store closes.
            store.Write("Good", 6);
        }

        var line = Assert.Single(_folder.Log);
        Assert.Contains("\"Bad\"", line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
        Assert.Equal(stored, SettingsFolder.Scalar(Path, "SELECT quote(value) FROM settings WHERE key = 'Bad'"));

        using (var store = _folder.Open())
        {
            store.Write("Bad", -3);
        }

        Assert.Equal("-3", SettingsFolder.Scalar(Path, "SELECT quote(value) FROM settings WHERE key = 'Bad'"));
        // The second store logged the bad value again, because it was still in the file when that
        // store opened; the write of -3 came afterwards.
        Assert.Equal(2, _folder.Log.Count);
    }

    [Fact]
    public void A_key_that_is_not_text_is_ignored_and_left_in_the_file()
    {
        SettingsFolder.Execute(Path, "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL)");
        // SQLite's TEXT affinity leaves a blob as it is, and a blob never equals a text, so both
        // rows fit under the primary key.
        SettingsFolder.Execute(Path, "INSERT INTO settings VALUES (x'4b6579', 1), ('Key', 2)");

        using (var store = _folder.Open())
        {
            Assert.Equal(2, store.Read("Key"));
            Assert.Single(store.Values);
        }

        Assert.Contains("blob, not text", Assert.Single(_folder.Log), StringComparison.Ordinal);
        Assert.Equal(2L, SettingsFolder.Scalar(Path, "SELECT count(*) FROM settings"));
    }

    [ReadOnlyFact]
    public void A_read_only_file_is_read_and_the_game_goes_on_in_memory()
    {
        using (var store = _folder.Open())
        {
            store.Write("ColorNumber", 3);
        }

        // The value must be saved and the store closed before this call, as nothing can be written
        // to the file afterwards. Disposing the folder undoes it.
        _folder.MakeReadOnly(Path);
        using (var store = _folder.Open())
        {
            Assert.False(store.IsDurable);
            Assert.Equal(3, store.Read("ColorNumber"));
            store.Write("ColorNumber", 4);
            Assert.Equal(4, store.Read("ColorNumber"));
        }

        var line = Assert.Single(_folder.Log);
        Assert.Contains($"cannot write {Path} (the file is read-only)", line, StringComparison.Ordinal);
        Assert.Contains("in memory only", line, StringComparison.Ordinal);
        // The 4 went to memory only; the file still has the 3 from before it was locked.
        Assert.Equal(3L, SettingsFolder.Scalar(Path, "SELECT value FROM settings"));
        Assert.DoesNotContain(_folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    [ReadOnlyFact]
    public void A_read_only_folder_leaves_the_game_a_store_in_memory_with_what_the_file_holds()
    {
        // The characters #, ? and % have meanings of their own in a URI, so a path put into one
        // unescaped would lead to another place.
        var folder = _folder.File("locked folder #?%");
        Directory.CreateDirectory(folder);
        var existing = System.IO.Path.Combine(folder, "settings.db");
        var created = System.IO.Path.Combine(folder, "new.db");
        using (var store = _folder.Open(existing))
        {
            store.Write("BikeNumber", 7);
        }

        var bytes = File.ReadAllBytes(existing);
        // Only the folder is locked, not the file in it. That is enough to stop new entries,
        // including the companion files SQLite makes beside a database.
        _folder.MakeReadOnly(folder);
        using (var store = _folder.Open(existing))
        {
            Assert.False(store.IsDurable);
            Assert.Equal(7, store.Read("BikeNumber"));
            store.Write("BikeNumber", 2);
            Assert.Equal(2, store.Read("BikeNumber"));
        }

        // No file exists here and none can be made, so the store starts empty instead of with
        // saved values.
        using (var store = _folder.Open(created))
        {
            Assert.False(store.IsDurable);
            Assert.Empty(store.Values);
        }

        Assert.Collection(_folder.Log,
            line => Assert.Contains($"cannot write {existing} (the file or its folder is read-only", line, StringComparison.Ordinal),
            line => Assert.Contains($"cannot write {created} (it cannot be created in its folder", line, StringComparison.Ordinal));
        // The lock file was made by the first store, while the folder could still be written.
        Assert.Equal(["settings.db", "settings.db.lock"], Directory.EnumerateFileSystemEntries(folder).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(existing));
    }

    [Fact]
    public void A_missing_folder_is_created_for_a_named_file()
    {
        var path = _folder.File(System.IO.Path.Combine("new", "deeper", "settings.db"));

        using (var store = _folder.Open(path))
        {
            Assert.True(store.IsDurable);
            store.Write("ColorNumber", 4);
        }

        Assert.Empty(_folder.Log);
        using var reopened = _folder.Open(path);
        Assert.Equal(4, reopened.Read("ColorNumber"));
    }

    [Session.LinuxTheory]
    [InlineData("/dev/zero", "a character device")]
    [InlineData("/dev/null", "a character device")]
    [InlineData("pipe", "a pipe (FIFO)")]
    public void A_device_or_a_pipe_is_left_as_it_is_with_no_lock_file_beside_it(string target, string kind)
    {
        var path = target == "pipe" ? Path : target;
        if (target == "pipe")
        {
            CarTuner.Reliability.Scenes.EndlessInputs.Replace(path, "pipe");
        }

        // Reading /dev/zero never ends, and opening a pipe waits for its other end, so a store
        // that tried to read these paths would not return.
        using (var store = _folder.Open(path))
        {
            Assert.False(store.IsDurable);
            store.Write("ColorNumber", 2);
            Assert.Equal(2, store.Read("ColorNumber"));
        }

        Assert.Contains($"cannot write {path} (it is {kind}, not a regular file; it is left as it is)", Assert.Single(_folder.Log), StringComparison.Ordinal);
        Assert.False(File.Exists(path + ".lock"));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(System.IO.Path.GetDirectoryName(path)!), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    /// <summary>
    /// A folder named as the settings file (the working folder, the player's documents) is the
    /// player's: it is refused with one line, nothing in it or beside it is moved or made, and the
    /// game goes on in memory.
    /// </summary>
    [Theory]
    [InlineData("an empty folder")]
    [InlineData("a folder with files")]
    [InlineData("the folder itself, as '.'")]
    public void A_folder_as_the_settings_file_is_refused_and_left_untouched(string kind)
    {
        var folder = _folder.File("Documents");
        Directory.CreateDirectory(folder);
        if (kind != "an empty folder")
        {
            File.WriteAllText(System.IO.Path.Combine(folder, "letter.txt"), "kept");
            Directory.CreateDirectory(System.IO.Path.Combine(folder, "photos"));
        }

        var path = kind.EndsWith("'.'", StringComparison.Ordinal) ? System.IO.Path.Combine(folder, ".") : folder;
        // The picture covers the root and not just the named folder, so a lock file or a moved
        // copy beside it would show up too.
        var before = Tree(_folder.Root);

        using (var store = _folder.Open(path))
        {
            Assert.False(store.IsDurable);
            store.Write("ColorNumber", 2);
            Assert.Equal(2, store.Read("ColorNumber"));
        }

        Assert.Equal(before, Tree(_folder.Root));
        var line = Assert.Single(_folder.Log);
        // For the path ending in "." the message is still expected to name the plain folder.
        Assert.Contains($"cannot write {folder} (it is a folder, not a regular file; it is left as it is)", line, StringComparison.Ordinal);
        Assert.Contains("in memory only", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Something other than a regular file at the lock file's path, or where SQLite keeps its log
    /// beside the file: the settings file is read but neither opened for writing nor moved, and a
    /// pipe is never opened (opening it would wait for a writer for ever).
    /// </summary>
    [Session.LinuxTheory]
    [InlineData(".lock", "pipe", "lock file", "a pipe (FIFO)")]
    [InlineData(".lock", "folder", "lock file", "a folder")]
    [InlineData("-wal", "folder", "companion file", "a folder")]
    [InlineData("-wal", "pipe", "companion file", "a pipe (FIFO)")]
    public async Task A_lock_or_log_path_that_is_no_regular_file_is_refused_without_opening_it(string beside, string make, string what, string kind)
    {
        using (var store = _folder.Open())
        {
            store.Write("ColorNumber", 3);
        }

        var bytes = File.ReadAllBytes(Path);
        var other = Path + beside;
        // File.Delete does nothing when the file is missing, so this works whether or not closing
        // the store left the companion file behind.
        File.Delete(other);
        if (make == "pipe")
        {
            CarTuner.Reliability.Scenes.EndlessInputs.Replace(other, "pipe");
        }
        else
        {
            Directory.CreateDirectory(other);
        }

        // A guard against a hang, not a measure of speed.
        await Task.Run(() =>
        {
            using var store = _folder.Open();
            Assert.False(store.IsDurable);
            Assert.Equal(3, store.Read("ColorNumber"));
            store.Write("ColorNumber", 4);
            Assert.Equal(4, store.Read("ColorNumber"));
        }).WaitAsync(TimeSpan.FromSeconds(60));

        var line = Assert.Single(_folder.Log);
        Assert.Contains($"cannot write {Path} (its {what} {other} is {kind}, not a regular file; both are left as they are); the 1 values in it are read", line, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(Path));
        // Both sides are true for a pipe and false for a folder. The kind is asked for without
        // opening the path.
        Assert.Equal(make == "pipe", CarTuner.Engine.Runtime.InputFile.Kind(other) == "a pipe (FIFO)");
        Assert.DoesNotContain(_folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    [UnreadableFact]
    [UnsupportedOSPlatform("windows")]
    public void An_unreadable_file_is_moved_aside()
    {
        File.WriteAllText(Path, "secret");
        // Renaming a file needs rights on its folder, not on the file, so it can still be moved
        // aside when nobody may read it.
        File.SetUnixFileMode(Path, UnixFileMode.None);

        using (var store = _folder.Open())
        {
            Assert.True(store.IsDurable);
        }

        var aside = Assert.Single(_folder.Names(), n => AsideName().IsMatch(n));
        Assert.Contains("it cannot be read", Assert.Single(_folder.Log), StringComparison.Ordinal);
        // The moved file kept its empty mode, so reading must be allowed again before its content
        // can be compared.
        File.SetUnixFileMode(_folder.File(aside), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("secret", File.ReadAllText(_folder.File(aside)));
    }

    [Fact]
    public void A_file_another_program_holds_locked_stays_where_it_is()
    {
        using (var store = _folder.Open())
        {
            store.Write("ColorNumber", 1);
        }

        using (var other = SettingsFolder.Connect(Path))
        {
            using var hold = other.CreateCommand();
            // In write-ahead-log mode an exclusive transaction alone still lets others read. The
            // exclusive locking mode keeps readers out as well, so the store cannot even see the
            // saved 1 and reads 0.
            hold.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = 2";
            hold.ExecuteNonQuery();

            using var store = _folder.Open();
            Assert.False(store.IsDurable);
            Assert.Equal(0, store.Read("ColorNumber"));
        }

        Assert.Contains("locked", Assert.Single(_folder.Log), StringComparison.Ordinal);
        Assert.DoesNotContain(_folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
        using var later = _folder.Open();
        // The other connection closed without a commit, so its 2 was rolled back and the 1 is
        // there again.
        Assert.Equal(1, later.Read("ColorNumber"));
    }

    private static string Snapshot(string path) => Convert.ToHexString(File.ReadAllBytes(path));

    /// <summary>Every file and folder under the root with the files' contents, in order.</summary>
    private static string[] Tree(string root) => [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => Directory.Exists(p) ? p + "/" : p + "=" + Convert.ToHexString(File.ReadAllBytes(p)))];
}
