/*
 * Gives sessions extreme waits, frame durations, names and arguments, and checks that they are
 * refused or shown in bounded, printable form. Most tests go through ScriptFixture's garage scene;
 * the dump test builds its own scene with very long names. Bad input shows up in two ways: as an
 * exception when the session is opened or run directly, and as exit code 2 with a message when
 * RunHeadless is used.
 */
using System.Text.Json;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.CommandScripts;

/// <summary>
/// Bounds on what a run is given (frame duration, waits, frames) and on how texts from outside
/// are shown: cut short in messages and dumps, control characters never reaching the terminal.
/// </summary>
public sealed class OutsideTextTests : IDisposable
{
    private readonly ScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// 3600.5 lies just above the limit; the test after this one shows that 3600 itself is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("wait 1e308", ":1: wait: 1E+308 s is more than the longest wait, 3600 s (an hour)")]
    [InlineData("wait 3600.5", ":1: wait: 3600.5 s is more than the longest wait")]
    [InlineData("wait -1", ":1: wait: the seconds must not be negative")]
    [InlineData("wait NaN", ":1: wait: the seconds must be a number, not 'NaN'")]
    public void A_wait_beyond_an_hour_or_below_zero_is_refused_before_anything_runs(string line, string message)
    {
        var error = _fixture.Failing(line + "\n");
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_hour_of_waiting_ends_at_an_hour()
    {
        // With frames of 10 s, the longest allowed, the hour takes 360 frames instead of 216,000
        // at the default 60 per second. Whole tens also add up without rounding, so the time can
        // be compared exactly.
        var (session, end) = _fixture.Run("wait 3600\n", dt: 10);
        using (session)
        {
            Assert.Equal((RunEnd.Finished, 3600.0), (end, session.Engine.Time));
        }
    }

    /// <summary>
    /// 9e-5 and 10.5 sit just outside the two ends of the range. 1e-320 is above zero but far too
    /// small, and NaN needs a case of its own because every ordered comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1e-320)]
    [InlineData(9e-5)]
    [InlineData(10.5)]
    [InlineData(1e300)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void A_frame_duration_outside_a_tenth_of_a_millisecond_to_ten_seconds_is_refused(double dt)
    {
        // The exception must come from Open, before any frame is run.
        var error = Assert.Throws<SessionException>(() => GameSession.Open(_fixture.Settings("frame\n", dt: dt)));
        Assert.StartsWith("The frame duration must be a number from 0.0001 to 10 seconds, not ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_of_no_frames_dumps_frame_0_at_time_0()
    {
        var dumpFile = _fixture.DumpPath();
        // The fixture always sets a script path, so it is taken out again here; the run is then
        // governed by the frame count of 0 alone.
        var settings = _fixture.Settings("", frames: 0, dump: dumpFile) with { ScriptFile = null };
        Assert.Equal(0, GameSession.RunHeadless(settings, TextWriter.Null));

        using var dump = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        // Compares the raw JSON text, so a time written as 0.0 would fail as well.
        Assert.Equal("0,0", $"{dump.RootElement.GetProperty("frame").GetRawText()},{dump.RootElement.GetProperty("time").GetRawText()}");
    }

    [Fact]
    public void Control_characters_of_names_and_script_lines_never_reach_the_terminal_as_they_stand()
    {
        var error = new StringWriter();
        var output = new StringWriter();
        // The echo line tests normal output and the press line, which names an object that does
        // not exist, tests the error text. Both carry an escape character and a bell; the echo
        // also has a tab, which is expected to come through unchanged.
        var settings = _fixture.Settings("echo \u001b[31mred\u0007\tend\npress \"Car\u001b]0;title\u0007\" Radio.Next\n");
        var code = GameSession.RunHeadless(settings, error, new SessionOptions { Output = output, LogSink = GameSession.ProblemsTo(error) });

        Assert.Equal(2, code);
        Assert.Equal("\\u001B[31mred\\u0007\tend", output.ToString().TrimEnd('\n', '\r'));
        var message = error.ToString();
        Assert.Contains("no object 'Car\\u001B]0;title\\u0007'", message, StringComparison.Ordinal);
        // Searches the whole message, not only the quoted name, in case the raw characters appear
        // elsewhere in it.
        Assert.DoesNotContain(message, c => c == '\u001b' || c == '\u0007');
    }

    /// <summary>
    /// {0} becomes 100,000 nines. The x after it in the first two rows keeps the text from being a
    /// number; the last two rows put the long text into an object path instead.
    /// </summary>
    [Theory]
    [InlineData("press Radio Radio.Tune {0}x", "the text \"999")]
    [InlineData("press Radio Radio.Say {0}\nset Dash Dashboard.Speed {0}x", "the text \"999")]
    [InlineData("press Car{0} Radio.Next", "characters in all, #")]
    [InlineData("set Dash Dashboard.Target Car/{0}", "characters in all, #")]
    public void A_huge_argument_or_path_is_cut_short_in_the_message(string line, string words)
    {
        var error = new StringWriter();
        var code = GameSession.RunHeadless(_fixture.Settings(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, new string('9', 100_000)) + "\n"), error);

        Assert.Equal(2, code);
        var message = error.ToString();
        // The bound is loose on purpose of the check: 2,000 characters leave room for the wording
        // but not for the argument of 100,000.
        Assert.True(message.Length < 2_000, $"the message holds {message.Length:N0} characters");
        Assert.Contains(words, message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_dump_cuts_long_names_and_texts_short_and_keeps_different_ones_apart()
    {
        var a = new string('a', 20_000);
        // The two names differ only in their last character, far behind the cut, so the shortened
        // beginnings are equal and only the mark after the # can tell them apart.
        var b = a[..^1] + "b";
        using var content = new ContentFixture("Long");
        content.Scene("Long", $$"""
            { "objects": [
              { "name": "{{a}}", "components": [ { "type": "Dashboard", "fields": { "Label": "{{b}}" } } ] },
              { "name": "{{b}}" } ] }
            """);
        using var session = GameSession.Open(new RunSettings { ContentDirectory = content.Directory, SettingsFile = SettingsStores.Memory, Frames = 1 });
        session.Run(new HeadlessTarget(session.Engine));

        using var dump = JsonDocument.Parse(session.Dump());
        var names = dump.RootElement.GetProperty("objects").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(2, names.Distinct().Count());
        // The extra 100 characters allow for the note that follows the cut, with the full length
        // and the mark.
        Assert.All(names, n => Assert.True(n.Length < ShownText.InDumps + 100));
        Assert.All(names, n => Assert.Contains("… (20,000 characters in all, #", n, StringComparison.Ordinal));
        // The first object is the one named with a, and its Label holds b, so this checks that
        // field texts are cut like names but keep their beginning.
        var label = dump.RootElement.GetProperty("objects").EnumerateObject().First().Value.GetProperty("components").GetProperty("Dashboard").GetProperty("Label").GetString()!;
        Assert.StartsWith(b[..ShownText.InDumps], label, StringComparison.Ordinal);
    }
}
