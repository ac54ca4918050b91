using System.Diagnostics;

namespace CarTuner.Engine.Tests.Settings;

public sealed class KillTests : IDisposable
{
    private readonly SettingsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A real process writes through the store and is killed (SIGKILL on Unix, TerminateProcess
    /// on Windows) the moment its last write has returned, without closing the store. The child
    /// is this test assembly run by <c>dotnet exec</c> with <see cref="StartupHook"/> enabled.
    /// </summary>
    [Fact]
    public async Task Every_write_survives_a_kill_right_after_it_returns()
    {
        var assembly = typeof(KillTests).Assembly.Location;
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(host, ["exec", assembly])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[StartupHook.FileVariable] = _folder.File();

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        var errors = child.StandardError.ReadToEndAsync();
        string? line;
        try
        {
            line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            line = null;
        }
        finally
        {
            child.Kill();
            await child.WaitForExitAsync();
        }

        var error = await errors;
        Assert.True(line == "written", $"the child did not report its writes: {line} {error}");
        Assert.Equal("", error);
        Assert.True(File.Exists(_folder.File() + "-wal"), "the child closed its store after all");
        using var store = _folder.Open();
        Assert.Equal(int.MinValue, store.Read("ColorNumber"));
        Assert.Equal(101, store.Values.Count);
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(i * 7919, store.Read($"Key{i}")));
        Assert.Empty(_folder.Log);
    }
}
