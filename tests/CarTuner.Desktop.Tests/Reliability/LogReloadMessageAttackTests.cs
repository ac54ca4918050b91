using CarTuner.Desktop.Tests.Window;
using CarTuner.Reliability.Paths;
using CarTuner.Reliability.Scenes;

namespace CarTuner.Desktop.Tests.Reliability;

/// <summary>
/// The log, hot reload and the messages attacked from outside, reduced and seeded: copies writing
/// one log, links and special files at its path, shared trees broken and mended under the
/// reloader, bad script lines and arguments. (Full size: cartuner-reliability log-copies,
/// log-paths, reload and messages.)
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LogReloadMessageAttackTests(XvfbDisplay x) : IDisposable
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "cartuner.dll");
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _work = Directory.CreateTempSubdirectory("cartuner-attack-test-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public void Copies_writing_one_log_keep_its_history_whole_and_in_order()
    {
        var report = LogAttacks.Copies(new LogCopiesOptions { Work = _work, Trials = 2, Copies = 3, Limit = 16 * 1024, Seed = 5 });

        Assert.Equal(2, report.Trials);
        Assert.True(report.Clean, report.ToString());
    }

    [WindowFact]
    public void A_link_folder_pipe_or_socket_at_the_log_path_is_refused_and_the_window_plays_on()
    {
        var report = LogAttacks.AtThePath(Game, Content, _work, null, x.Display);

        Assert.True(report.Skipped is not null || report.Trials == 6, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void Every_shared_tree_broken_under_hot_reload_is_named_and_every_mend_recovers()
    {
        // Fifteen trials: each fault with each mend once.
        var report = ReloadAttack.Run(new ReloadAttackOptions { Game = Game, Work = _work, Trials = 15, Deep = 500, Seed = 5 });

        Assert.Equal(15, report.Trials);
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void Bad_keys_numbers_folders_and_settings_keys_are_each_one_plain_line_and_exit_2()
    {
        var report = MessageAttack.Run(Game, Content, _work, null);

        Assert.True(report.Trials > 20, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }
}
