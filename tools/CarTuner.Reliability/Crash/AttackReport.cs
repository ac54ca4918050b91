using System.Text;

namespace CarTuner.Reliability.Crash;

/// <summary>The figures of one attack: trials, trials that ended well, acknowledged writes and those lost.</summary>
public sealed class AttackReport(string name)
{
    private const int FailuresShown = 12;

    public string Name { get; } = name;

    public int Trials { get; set; }

    public int Survived { get; set; }

    /// <summary>Writes the game acknowledged (its script echoed them after the store returned).</summary>
    public int Acknowledged { get; set; }

    /// <summary>Acknowledged writes missing from the file at the end, and not reported as unsaved by the game.</summary>
    public int WritesLost { get; set; }

    /// <summary>Acknowledged writes the game itself reported it could not save (a disk full to the end).</summary>
    public int ReportedUnsaved { get; set; }

    /// <summary>Why the attack could not run here, or null.</summary>
    public string? Skipped { get; set; }

    public List<string> Failures { get; } = [];

    public List<string> Notes { get; } = [];

    public bool Clean => Skipped is not null || (Survived == Trials && WritesLost == 0 && Failures.Count == 0);

    /// <summary>Records a trial: survived when it met no failure.</summary>
    public void Trial(IReadOnlyCollection<string> failures)
    {
        Trials++;
        if (failures.Count == 0)
        {
            Survived++;
        }

        Failures.AddRange(failures.Select(f => $"trial {Trials}: {f}"));
    }

    public override string ToString()
    {
        if (Skipped is not null)
        {
            return $"{Name}: skipped — {Skipped}";
        }

        var text = new StringBuilder($"{Name}: trials {Trials}, survived {Survived}, acknowledged writes {Acknowledged:N0}, writes lost {WritesLost}");
        if (ReportedUnsaved > 0)
        {
            text.Append($", reported unsaved by the game {ReportedUnsaved}");
        }

        foreach (var note in Notes)
        {
            text.Append($"\n  {note}");
        }

        foreach (var failure in Failures.Take(FailuresShown))
        {
            text.Append($"\n  FAILED {failure}");
        }

        if (Failures.Count > FailuresShown)
        {
            text.Append($"\n  … and {Failures.Count - FailuresShown} more failures");
        }

        return text.ToString();
    }
}
