/*
 * Pins down where settings live by default and which store a given path opens. The folder rule
 * takes both of its inputs as arguments, so these cases pass literal paths and change no
 * environment variable. The store test opens one store in memory and one on a file, then reads the
 * file back over a separate connection.
 */
using CarTuner.Engine.Settings;

namespace CarTuner.Engine.Tests.Settings;

public sealed class SettingsLocationTests
{
    [Theory]
    [InlineData("/data/xdg", "/home/p/.local/share", "/data/xdg/CarTuner")]
    [InlineData(null, "/home/p/.local/share", "/home/p/.local/share/CarTuner")]
    [InlineData("", "/home/p/.local/share", "/home/p/.local/share/CarTuner")]
    [InlineData("relative/xdg", "/home/p/.local/share", "/home/p/.local/share/CarTuner")]
    public void The_default_folder_follows_XDG_DATA_HOME_when_it_is_an_absolute_path(string? xdg, string platform, string expected)
    {
        Assert.Equal(expected, SettingsLocation.DefaultFolder(xdg, platform));
    }

    [Fact]
    public void Without_a_home_folder_there_is_no_default_folder()
    {
        // An empty platform folder with no override leaves nothing to build on, so this must throw
        // instead of returning a relative path.
        var e = Assert.Throws<IOException>(() => SettingsLocation.DefaultFolder(null, ""));
        Assert.Contains("unknown", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_store_named_on_the_command_line_is_opened()
    {
        var log = new List<string>();
        using (var memory = SettingsStores.Open(":memory:", log.Add))
        {
            Assert.IsType<MemorySettings>(memory);
            Assert.False(memory.IsDurable);
        }

        using var folder = new SettingsFolder();
        using (var file = SettingsStores.Open(folder.File("chosen.db"), log.Add))
        {
            Assert.True(file.IsDurable);
            file.Write("BikeNumber", 3);
        }

        Assert.Equal(3L, SettingsFolder.Scalar(folder.File("chosen.db"), "SELECT value FROM settings WHERE key = 'BikeNumber'"));
        Assert.Empty(log);
    }
}
