/*
 * Runs a script in a headless session whose output is a writer that counts flushes, then checks
 * the text printed and that each echo was flushed.
 */
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Session;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>echo prints a line as soon as the script reaches it, so a harness knows how far the game got.</summary>
public sealed class EchoCommandTests
{
    [Fact]
    public void Echo_prints_each_text_as_it_stands_in_order_with_the_commands()
    {
        using var content = new ContentFixture("Home");
        content.Scene("Home", """{ "objects": [ { "name": "Radio", "components": [ { "type": "Radio" } ] } ] }""");
        // Only the one space after echo is dropped, so the second space stays in the output, the &
        // is plain text, and a bare echo prints an empty line.
        var script = content.Write("echo.script", "echo start\nstore Key 5\necho  stored  with spaces & more\necho\nframe\necho done\n");
        var output = new FlushCounter();

        using (var session = GameSession.Open(new RunSettings { ContentDirectory = content.Directory, ScriptFile = script, SettingsFile = ":memory:" }, new SessionOptions { Output = output }))
        {
            session.Run(new HeadlessTarget(session.Engine));
        }

        Assert.Equal("start\n stored  with spaces & more\n\ndone\n", output.ToString().ReplaceLineEndings("\n"));
        // One flush for each of the four echoes, and none from store, frame or closing the
        // session.
        Assert.Equal(4, output.Flushes);
    }

    [Fact]
    public void Echo_is_in_the_usage()
    {
        Assert.Contains("echo TEXT", Script.Usage, StringComparison.Ordinal);
    }

    private sealed class FlushCounter : StringWriter
    {
        public int Flushes { get; private set; }

        public override void Flush()
        {
            Flushes++;
            base.Flush();
        }
    }
}
