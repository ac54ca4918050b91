/*
 * Runs the built game through the SettingsAttacks and EndlessInputs runners with small trial
 * counts, and judges each run from its report alone. A test asks a runner for a report, then
 * checks both its counts and its Clean flag, so a run that did too little cannot pass merely for
 * having found nothing wrong. Where Skipped is accepted, it excuses the counts but not Clean.
 * xUnit builds a new instance for each test, so every test has its own work folder, made in the
 * constructor and deleted in Dispose.
 */
using CarTuner.Reliability.Crash;
using CarTuner.Reliability.Scenes;

namespace CarTuner.Desktop.Tests.Reliability;

/// <summary>
/// The built game attacked from outside, reduced and seeded: two copies racing on one settings
/// file, finishing a race or rebinding keys on it, a full disk, a lock held by another program,
/// odd paths, the file deleted under the game, endless and blocking input files. (Full size:
/// cartuner-reliability race, best-time, rebind, disk-full, lock, odd-paths, deleted and endless.)
/// </summary>
public sealed class SettingsAttackTests : IDisposable
{
    /// <summary>
    /// The game and its content are looked for beside the test assembly, so both must be in the
    /// test's output folder before these tests run.
    /// </summary>
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "cartuner.dll");
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "cartuner-attack-test-" + Guid.NewGuid().ToString("N"));

    public SettingsAttackTests() => Directory.CreateDirectory(_work);

    /// <summary>
    /// The trials given here are what the runner is asked for, not the total it reports: asking
    /// Race for 2 gives 8, and asking Deleted for 1 gives 4.
    /// </summary>
    private SettingsAttackOptions Options(int trials, int writes) => new() { Game = Game, Content = Content, Work = _work, Trials = trials, Writes = writes, Seed = 5 };

    [Fact]
    public void Two_copies_starting_together_on_a_new_damaged_empty_or_sound_file_lose_no_acknowledged_write_even_when_one_is_killed()
    {
        var report = SettingsAttacks.Race(Options(trials: 2, writes: 100));

        // The four kinds of file in the test's name, at 2 trials each, make 8.
        Assert.Equal(8, report.Trials);
        // A lower bound of 1,200 rather than an exact total, because a killed copy stops before
        // all its writes are acknowledged.
        Assert.True(report.Acknowledged > 6 * 2 * 100, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void A_lock_held_by_another_program_stalls_nothing_and_loses_no_acknowledged_write()
    {
        var report = SettingsAttacks.Lock(Options(trials: 1, writes: 40));

        // One trial of 40 writes with no kill, so the count must be exact.
        Assert.True(report.Acknowledged == 40, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void A_full_disk_moves_nothing_aside_and_saves_what_waited_once_there_is_room()
    {
        var report = SettingsAttacks.DiskFull(Options(trials: 1, writes: 20));

        // Mounting a tmpfs needs root where it is permitted; elsewhere the report says why.
        Assert.True(report.Clean, report.ToString());
        Assert.True(report.Skipped is not null || report.Trials == 2, report.ToString());
    }

    [Fact]
    public void Two_copies_finishing_a_race_on_one_file_keep_the_lower_time_whichever_finishes_last()
    {
        var report = SettingsAttacks.BestTime(Options(trials: 2, writes: 0));

        Assert.True(report.Skipped is not null || report.Trials == 2, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void Two_copies_rebinding_on_one_file_leave_six_distinct_keys()
    {
        var report = SettingsAttacks.Rebind(Options(trials: 2, writes: 100));

        Assert.True(report.Skipped is not null || report.Trials == 2, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void A_folder_pipe_or_socket_as_the_settings_file_or_its_lock_file_is_refused_and_nothing_moves()
    {
        var report = SettingsAttacks.OddPaths(Options(trials: 1, writes: 0));

        Assert.True(report.Skipped is not null || report.Trials == 7, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void A_settings_file_deleted_moved_or_replaced_mid_run_holds_every_acknowledged_write_at_the_end()
    {
        var report = SettingsAttacks.Deleted(Options(trials: 1, writes: 20));

        // Four trials of 20 writes each must acknowledge all 80.
        Assert.True(report.Skipped is not null || (report.Trials == 4 && report.Acknowledged == 80), report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void Endless_blocking_and_huge_input_files_are_refused_at_once_with_one_message()
    {
        var report = EndlessInputs.Run(Game, Content, _work, huge: false);

        Assert.True(report.Skipped is not null || report.Trials == 13, report.ToString());
        Assert.True(report.Clean, report.ToString());
    }

    public void Dispose()
    {
        // An IOException while deleting leaves the folder behind instead of failing a test whose
        // checks have passed.
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
