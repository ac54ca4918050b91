using CarTuner.Desktop.Machine;

namespace CarTuner.Desktop.Tests.Machine;

/// <summary>
/// The desktop link opener hands a link to the opener program as one argument, without a shell.
/// A stand-in opener (a script made here) writes the arguments it receives to a file.
/// </summary>
public sealed class SystemLinkOpenerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cartuner-opener-").FullName;
    private readonly List<string> _warnings = [];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Received => Path.Combine(_folder, "argv");

    /// <summary>An opener that writes its argument count and each argument, NUL-terminated.</summary>
    private string FakeOpener()
    {
        var script = Path.Combine(_folder, "opener");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\0' \"$#\" \"$@\" > '{Received}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    private string[] Open(string link)
    {
        var opener = new SystemLinkOpener(_warnings.Add, FakeOpener());
        using var process = opener.Launch(link);
        Assert.NotNull(process);
        process.WaitForExit();
        return File.ReadAllText(Received).Split('\0')[..^1];
    }

    [Theory]
    [InlineData("https://www.instagram.com/cartuner_game")]
    [InlineData("mailto:support@cartuner.example?subject=&body=")]
    [InlineData("myket://details?id=a; touch PWNED")]
    [InlineData("https://x.example/$(touch PWNED)`touch PWNED` && touch PWNED | cat")]
    [InlineData("https://x.example/a b  c\t'\"*?~ $HOME \\n")]
    public void The_link_reaches_the_opener_as_one_untouched_argument(string link)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Were a shell to read the link, it would create this file.
        var canary = Path.Combine(_folder, "pwned");
        link = link.Replace("PWNED", canary, StringComparison.Ordinal);

        Assert.Equal(["1", link], Open(link));
        Assert.False(File.Exists(canary));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-x https://a.example")]
    [InlineData("notes.txt")]
    [InlineData("C:\\Windows\\system32\\calc.exe")]
    [InlineData("")]
    public void A_text_without_a_scheme_is_not_handed_over(string link)
    {
        var opener = new SystemLinkOpener(_warnings.Add, FakeOpener());

        Assert.Null(opener.Launch(link));

        Assert.False(File.Exists(Received));
        Assert.Contains("does not begin with a scheme", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_not_thrown()
    {
        var opener = new SystemLinkOpener(_warnings.Add, Path.Combine(_folder, "no-such-opener"));

        opener.Open("https://a.example");

        Assert.Contains("could not be started", Assert.Single(_warnings), StringComparison.Ordinal);
    }
}
