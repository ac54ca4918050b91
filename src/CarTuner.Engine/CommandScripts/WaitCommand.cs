using System.Globalization;

namespace CarTuner.Engine.CommandScripts;

/// <summary>wait SECONDS: frames run until that much game time has passed.</summary>
internal sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line)
{
    /// <summary>The longest wait: an hour of game time, far beyond any script, short of running for ever.</summary>
    public const double Longest = 60 * 60;

    public override string Name => "wait";

    public static WaitCommand Parse(int line, ScriptWords w)
    {
        var seconds = ScriptWords.Real(w.Next("the seconds"), "wait: the seconds");
        w.End("wait SECONDS");
        return seconds switch
        {
            < 0 => throw new FormatException("wait: the seconds must not be negative"),
            > Longest => throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"wait: {seconds} s is more than the longest wait, {Longest:0} s (an hour)")),
            _ => new WaitCommand(line, seconds),
        };
    }
}
