using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.Session;

/// <summary>
/// Scene and script files that never end or never open (a device, a pipe) or are far too large:
/// refused at once with the file and what it is, exit 2, no hang and no memory filled.
/// </summary>
public sealed class EndlessInputTests : IDisposable
{
    private readonly ContentFixture _content = new("Menu");

    public EndlessInputTests() => _content.Scene("Menu", """{ "objects": [ { "name": "Root" } ] }""");

    public void Dispose() => _content.Dispose();

    public static TheoryData<string, string, string> Cases() => new()
    {
        // Which file is replaced, by what, and the words of the message.
        { "scene", "/dev/zero", "it is a character device, not a regular file" },
        { "scene", "/dev/urandom", "it is a character device, not a regular file" },
        { "scene", "pipe", "it is a pipe (FIFO), not a regular file" },
        { "scene", "sparse 300 MB", "it holds 300 MB (314,572,800 bytes); the most a file may hold is 256 MB (268,435,456 bytes)" },
        { "build list", "pipe", "it is a pipe (FIFO), not a regular file" },
        { "prefab", "pipe", "Wheel.prefab.json: the file cannot be read: it is a pipe (FIFO), not a regular file" },
        { "prefab", "/dev/zero", "Wheel.prefab.json: the file cannot be read: it is a character device, not a regular file" },
        { "script", "/dev/zero", "the script cannot be read: it is a character device, not a regular file" },
        { "script", "pipe", "the script cannot be read: it is a pipe (FIFO), not a regular file" },
        { "script", "sparse 300 MB", "the script cannot be read: it holds 300 MB (314,572,800 bytes); the most a file may hold is 64 MB" },
    };

    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void Is_refused_with_the_file_and_what_it_is(string file, string replacement, string words)
    {
        var script = _content.Write("run.script", "frame\n");
        if (file == "prefab")
        {
            _content.SharedTree("parts/Wheel", """{ "name": "Wheel" }""");
            _content.Scene("Menu", """{ "objects": [ { "name": "Root", "prefab": "parts/Wheel" } ] }""");
        }

        var path = file switch
        {
            "scene" or "prefab" => _content.ScenePath("Menu"),
            "build list" => Path.Combine(_content.Directory, "build.json"),
            _ => script,
        };
        CarTuner.Reliability.Scenes.EndlessInputs.Replace(file == "prefab" ? _content.SharedTreePath("parts/Wheel") : path, replacement);

        var error = new StringWriter();
        var run = Task.Run(() => GameSession.RunHeadless(new RunSettings { ContentDirectory = _content.Directory, ScriptFile = script, SettingsFile = SettingsStores.Memory }, error));

        // A guard against a hang, not a measure of speed: the refusal comes before any read.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run hung");
        Assert.Equal(2, run.Result);
        var message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A shared tree's problem is told at the line of the scene that uses it.
        Assert.StartsWith($"cartuner: {path}{(file == "prefab" ? ":1:" : ": ")}", message, StringComparison.Ordinal);
        Assert.Contains(words, message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_refused_by_its_size_and_one_that_reads_past_its_size_by_the_cap()
    {
        var path = _content.Write("big.bin", new string('x', 3000));
        var error = Assert.Throws<IOException>(() => InputFile.ReadBorrowed(path, 1000));
        Assert.Equal("it holds 3,000 bytes; the most a file may hold is 1,000 bytes", error.Message);
        var (bytes, length) = InputFile.ReadBorrowed(path, 3000);
        Assert.Equal(3000, length);
        System.Buffers.ArrayPool<byte>.Shared.Return(bytes);

        if (OperatingSystem.IsLinux())
        {
            // A regular file whose size says 0 and whose reading goes on: the cap stops it.
            var grown = Assert.Throws<IOException>(() => InputFile.ReadBorrowed("/proc/self/maps", 100));
            Assert.Equal("it holds more than 100 bytes; the most a file may hold is 100 bytes", grown.Message);
        }
    }
}

/// <summary>A theory that needs Linux (devices, pipes, statx).</summary>
internal sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux devices and pipes";
        }
    }
}
