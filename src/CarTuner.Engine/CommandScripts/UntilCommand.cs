using System.Globalization;

namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// until race STATE [SECONDS]: frames run until the race is in that state (ready, countdown,
/// running, paused, finished, failed), for at most SECONDS of game time (default 120); a race
/// that does not get there stops the script. With <c>live</c> this waits for what the player does.
/// </summary>
internal sealed record UntilCommand(int Line, string State, double Seconds) : ScriptCommand(Line)
{
    public static readonly IReadOnlyList<string> States = ["ready", "countdown", "running", "paused", "finished", "failed"];

    public override string Name => "until";

    public static UntilCommand Parse(int line, ScriptWords w)
    {
        var what = w.Next("what to wait for (race)");
        if (what != "race")
        {
            throw new FormatException($"until: only 'race STATE' can be waited for, not '{what}'");
        }

        var state = w.Next("the race's state").ToLowerInvariant();
        if (!States.Contains(state))
        {
            throw new FormatException($"until: a race is {string.Join(", ", States)}, not '{state}'");
        }

        var seconds = w.AtEnd ? 120 : ScriptWords.Real(w.Next("the seconds"), "until: the seconds");
        w.End("until race STATE [SECONDS]");
        return seconds is > 0 and <= WaitCommand.Longest
            ? new UntilCommand(line, state, seconds)
            : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"until: the seconds go from above 0 to {WaitCommand.Longest:0}, not {seconds}"));
    }
}
