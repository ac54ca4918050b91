/*
 * Checks the rules for reopening the window and for pacing its frames, without opening one.
 * WindowPlacement.Fit adapts a saved rectangle to the monitors given, and a WindowPlacement object
 * stores the place through settings, here a dictionary that counts writes. FramePacing.For answers
 * with a vsync flag and a frame cap: a stored choice of 0 follows the display's 75, a choice of
 * 1,000,000 is held to 1000, and a cap of 0 goes with vsync or with no limit.
 */
using CarTuner.Desktop.Window;
using CarTuner.Logic.Scripts;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>The window's remembered place and its frame pacing.</summary>
public sealed class WindowComfortTests
{
    // Places as x, y, width, height; monitors as groups of four.
    private static readonly int[] OneScreen = [0, 0, 1920, 1080];
    /// <summary>
    /// The second screen starts where the first ends, at x = 1920, and reaches to 3200.
    /// </summary>
    private static readonly int[] TwoScreens = [0, 0, 1920, 1080, 1920, 0, 1280, 1024];

    /// <summary>
    /// Centring on 1920 × 1080 gives (1920 − 1000) / 2 = 460 and (1080 − 700) / 2 = 190. Pulling in
    /// keeps the size and moves the corner: 1920 − 800 = 1120. In the last case the window still
    /// reaches 100 pixels into the screen (−500 + 600), yet it counts as off, so a mere overlap
    /// does not keep a place.
    /// </summary>
    public static TheoryData<string, int[]?, int[], int[]?> Places => new()
    {
        { "nothing saved", null, OneScreen, null },
        { "no monitor", [10, 10, 800, 600], [], null },
        { "fits as it was", [100, 80, 1280, 720], OneScreen, [100, 80, 1280, 720] },
        { "on the second monitor", [2000, 100, 1000, 700], TwoScreens, [2000, 100, 1000, 700] },
        { "the second monitor is gone: centred on the first", [2000, 100, 1000, 700], OneScreen, [460, 190, 1000, 700] },
        { "bigger than the monitor: shrunk to it", [0, 0, 2560, 1440], OneScreen, [0, 0, 1920, 1080] },
        { "hanging over the right edge: pulled in", [1500, 900, 800, 600], OneScreen, [1120, 480, 800, 600] },
        { "smaller than the least size: grown", [10, 10, 100, 50], OneScreen, [10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight] },
        { "above the top: off every screen, centred", [100, -500, 800, 600], OneScreen, [560, 240, 800, 600] },
    };

    /// <summary>
    /// Reads four numbers starting at the given index; null stays null and stands for no place.
    /// </summary>
    private static WindowRect? Rect(int[]? r, int at = 0) => r is null ? null : new WindowRect(r[at], r[at + 1], r[at + 2], r[at + 3]);

    [Theory]
    [MemberData(nameof(Places))]
    public void A_saved_place_is_made_to_fit_the_monitors_there_are_now(string situation, int[]? saved, int[] monitors, int[]? expected)
    {
        var screens = Enumerable.Range(0, monitors.Length / 4).Select(i => Rect(monitors, i * 4)!.Value).ToList();
        var fitted = WindowPlacement.Fit(Rect(saved), screens);
        // Both sides may be null, and two nulls compare equal, which covers the cases without a
        // place.
        Assert.True(Rect(expected) == fitted, $"{situation}: {fitted}");
    }

    [Fact]
    public void The_place_is_written_once_and_only_when_it_changed()
    {
        var settings = new CountingSettings();
        var placement = new WindowPlacement(settings);
        Assert.Null(placement.Saved());

        placement.Write(new WindowRect(40, 50, 1000, 600), fullscreen: false);
        Assert.Equal(new WindowRect(40, 50, 1000, 600), placement.Saved());
        Assert.Equal(0, settings.Read(WindowPlacement.FullscreenKey));
        // Only the difference matters from here on, so the test does not depend on how many keys a
        // first save writes.
        var writes = settings.Writes;

        placement.Write(new WindowRect(40, 50, 1000, 600), fullscreen: false);
        Assert.Equal(writes, settings.Writes);

        // Full screen keeps the windowed place for the way back.
        placement.Write(null, fullscreen: true);
        // Exactly one write: the fullscreen key changed, and the null place left the four stored
        // numbers alone.
        Assert.Equal(writes + 1, settings.Writes);
        Assert.Equal(1, settings.Read(WindowPlacement.FullscreenKey));
        Assert.Equal(new WindowRect(40, 50, 1000, 600), placement.Saved());
    }

    // Choice stored, --fps, --vsync, scripted; then what the window does. The display runs at 75.
    [Theory]
    [InlineData(0, null, false, false, false, 75)]
    [InlineData(FrameRateChoice.Vsync, null, false, false, true, 0)]
    [InlineData(FrameRateChoice.Unlimited, null, false, false, false, 0)]
    [InlineData(30, null, false, false, false, 30)]
    [InlineData(1_000_000, null, false, false, false, 1000)]
    // The command line wins for its run: --fps first, then --vsync.
    [InlineData(30, 144, true, false, false, 144)]
    [InlineData(30, 0, false, false, false, 0)]
    [InlineData(30, null, true, false, true, 0)]
    // A script's frames run back to back whatever was chosen, unless --fps says otherwise.
    [InlineData(FrameRateChoice.Vsync, null, true, true, false, 0)]
    [InlineData(30, 20, false, true, false, 20)]
    public void The_command_line_wins_then_the_players_choice_then_the_display(int choice, int? fps, bool vsyncAsked, bool scripted, bool vsync, int cap) =>
        Assert.Equal((vsync, cap), FramePacing.For(choice, fps, vsyncAsked, scripted, displayRate: 75));

    private sealed class CountingSettings : Logic.Platform.ISettings
    {
        private readonly Dictionary<string, int> _inner = [];

        public int Writes { get; private set; }

        /// <summary>
        /// A key that was never written reads as 0.
        /// </summary>
        public int Read(string key) => _inner.GetValueOrDefault(key);

        public void Write(string key, int value)
        {
            // Counts every call, even one with an unchanged value, so it is WindowPlacement that
            // has to leave out needless writes.
            Writes++;
            _inner[key] = value;
        }
    }
}
