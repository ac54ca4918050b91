using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CarTuner.Reliability.Crash;

/// <summary>How a run of kills is set up.</summary>
public sealed record ChoiceKillOptions
{
    /// <summary>The built game, cartuner.dll.</summary>
    public required string Game { get; init; }

    /// <summary>The content folder whose select operations are pressed.</summary>
    public required string Content { get; init; }

    /// <summary>A folder of the run's own: settings files, scripts, dumps.</summary>
    public required string Work { get; init; }

    public int Kills { get; init; } = 1000;

    public int Seed { get; init; } = 1;

    /// <summary>Selects in each run's script.</summary>
    public int SelectsPerRun { get; init; } = 200;

    /// <summary>Runs side by side, each on a settings file of its own.</summary>
    public int Lanes { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Every kill at an acknowledgement: a run's script makes k selects and then blocks (hours of
    /// game time), and the game is killed once the k-th is acknowledged (k = 0: once it has dumped
    /// what it opened). What a run did before its kill is then fixed by the seed, not by the
    /// machine's speed. Otherwise half the kills come at a random moment of the run.
    /// </summary>
    public bool AtAcknowledgements { get; init; }

    public TextWriter? Progress { get; init; }
}

/// <summary>What the kills found.</summary>
public sealed record ChoiceKillReport(
    int Kills,
    int Lanes,
    string Scene,
    bool SynthesizedScene,
    int Targets,
    int Keys,
    long SelectsAcknowledged,
    int KillsDuringSelects,
    int Verifications,
    int LostValues,
    int WrongValues,
    int CorruptOpens,
    int FailedRuns,
    IReadOnlyList<string> Problems,
    TimeSpan Elapsed)
{
    public bool Clean => LostValues == 0 && WrongValues == 0 && CorruptOpens == 0 && FailedRuns == 0;

    public override string ToString() =>
        $"kills: {Kills} ({KillsDuringSelects} while selects were being made) on {Lanes} settings files; scene {Scene}{(SynthesizedScene ? " (made: no shipped scene has select operations)" : "")}, {Targets} select operations over {Keys} keys\n"
        + $"selects acknowledged before a kill: {SelectsAcknowledged}; reopenings checked: {Verifications}\n"
        + $"lost: {LostValues}, wrong values: {WrongValues}, corrupt or moved aside: {CorruptOpens}, failed runs: {FailedRuns}; {Elapsed.TotalSeconds:F0} s"
        + string.Concat(Problems.Take(20).Select(p => "\n  " + p));
}

/// <summary>
/// Kills the game at random moments while it stores choices, then checks that every choice whose
/// select had returned is in the settings file when the game opens it again.
/// </summary>
/// <remarks>
/// Each run's script dumps the settings as the game opened them (the check of the run before),
/// then sets a field to a value larger than any before, presses the select operation that stores
/// it and echoes "ok KEY VALUE" once the press has returned. Half the kills come after a random
/// number of those lines, the other half at a random time of the run, start-up included. A value
/// read back lower than the last acknowledged one is lost; one higher than any attempted is wrong.
/// Any message that the file was bad, moved aside, or could not be written counts as corrupt.
/// </remarks>
public static class ChoiceKills
{
    public static ChoiceKillReport Run(ChoiceKillOptions o)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(o.Work);
        var targets = SelectTargets.Find(o.Content, o.Work);
        if (targets.Targets.Count == 0)
        {
            throw new InvalidOperationException("No select operation to press: neither the content nor the game's components offer one.");
        }

        var lanes = Enumerable.Range(0, Math.Max(1, Math.Min(o.Lanes, o.Kills))).Select(i => new Lane(o, targets, i)).ToList();
        var perLane = lanes.Select((_, i) => o.Kills / lanes.Count + (i < o.Kills % lanes.Count ? 1 : 0)).ToList();
        Parallel.For(0, lanes.Count, new ParallelOptions { MaxDegreeOfParallelism = lanes.Count }, i => lanes[i].Run(perLane[i]));

        return new ChoiceKillReport(
            lanes.Sum(l => l.Kills), lanes.Count, targets.Scene, targets.Synthesized, targets.Targets.Count, targets.KeyCount,
            lanes.Sum(l => l.Acknowledged), lanes.Sum(l => l.KillsDuringSelects), lanes.Sum(l => l.Verifications),
            lanes.Sum(l => l.Lost), lanes.Sum(l => l.Wrong), lanes.Sum(l => l.Corrupt), lanes.Sum(l => l.Failed),
            [.. lanes.SelectMany(l => l.Problems)], clock.Elapsed);
    }

    /// <summary>One settings file, killed over and over.</summary>
    private sealed class Lane
    {
        private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
        private readonly ChoiceKillOptions _o;
        private readonly SelectTargets _targets;
        private readonly string _folder;
        private readonly string _settings;
        private readonly Random _random;
        private readonly Dictionary<string, int> _acked = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _attempted = new(StringComparer.Ordinal);
        private readonly int _index;
        private int _counter;
        private double _runMilliseconds = 1000;

        public Lane(ChoiceKillOptions o, SelectTargets targets, int index)
        {
            _o = o;
            _targets = targets;
            _index = index;
            _folder = Path.Combine(o.Work, $"lane-{index}");
            if (Directory.Exists(_folder))
            {
                Directory.Delete(_folder, recursive: true);
            }

            Directory.CreateDirectory(_folder);
            _settings = Path.Combine(_folder, "settings.db");
            _random = new Random(Seeds.For(o.Seed, index));
        }

        public int Kills { get; private set; }

        public long Acknowledged { get; private set; }

        public int KillsDuringSelects { get; private set; }

        public int Verifications { get; private set; }

        public int Lost { get; private set; }

        public int Wrong { get; private set; }

        public int Corrupt { get; private set; }

        public int Failed { get; private set; }

        public List<string> Problems { get; } = [];

        public void Run(int kills)
        {
            // One run to its end first: it makes the file and times a whole run.
            var clock = Stopwatch.StartNew();
            RunOnce(kill: null);
            _runMilliseconds = Math.Max(50, clock.Elapsed.TotalMilliseconds);
            for (var i = 0; i < kills; i++)
            {
                if (_o.AtAcknowledgements)
                {
                    var k = _random.Next(0, _o.SelectsPerRun + 1);
                    RunOnce((k, 0), selects: k);
                    continue;
                }

                var afterLines = _random.Next(2) == 0 ? _random.Next(0, _o.SelectsPerRun + 1) : (int?)null;
                var afterMs = afterLines is null ? _random.NextDouble() * _runMilliseconds * 1.1 : 0;
                RunOnce((afterLines, afterMs));
                if (_o.Progress is { } p && (Kills % 100 == 0))
                {
                    lock (p)
                    {
                        p.WriteLine($"lane {_index}: {Kills} kills, {Acknowledged} selects acknowledged, lost {Lost}, corrupt {Corrupt}");
                    }
                }
            }

            // The last kill's choices, read back by a run that is not killed.
            RunOnce(kill: null, selects: 0);
            foreach (var aside in Directory.EnumerateFiles(_folder).Where(f => Path.GetFileName(f).Contains(".corrupt", StringComparison.Ordinal)))
            {
                Problem($"a file was moved aside: {aside}");
            }
        }

        private void RunOnce((int? AfterLines, double AfterMs)? kill, int? selects = null)
        {
            var attemptedBefore = new Dictionary<string, int>(_attempted, StringComparer.Ordinal);
            var ackedBefore = new Dictionary<string, int>(_acked, StringComparer.Ordinal);
            var dump = Path.Combine(_folder, "opened.json");
            File.Delete(dump);
            var script = WriteScript(dump, selects ?? _o.SelectsPerRun, block: kill is not null && _o.AtAcknowledgements);
            var acks = 0;
            var dumped = false;
            var lines = new List<(string Key, int Value)>();
            using var run = new GameProcess(_o.Game, ["--headless", "--content", _targets.ContentDirectory, "--scene", _targets.Scene, "--settings", _settings, "--script", script], (p, line) =>
            {
                if (line == "dumped")
                {
                    dumped = true;
                    if (_o.AtAcknowledgements && kill is { AfterLines: 0 })
                    {
                        p.Kill();
                    }

                    return;
                }

                var words = line.Split(' ');
                if (words is ["ok", var key, var value])
                {
                    lock (lines)
                    {
                        lines.Add((key, int.Parse(value, CultureInfo.InvariantCulture)));
                    }

                    if (++acks == kill?.AfterLines)
                    {
                        p.Kill();
                    }
                }
            });
            if (kill is { AfterLines: null } timed)
            {
                if (!run.WaitForEnd(TimeSpan.FromMilliseconds(timed.AfterMs)))
                {
                    // WaitForEnd killed it.
                }
            }
            else if (kill is { AfterLines: 0 } && !_o.AtAcknowledgements)
            {
                run.Kill();
            }

            var ended = run.WaitForEnd(RunLimit);
            if (kill is not null)
            {
                Kills++;
                if (acks > 0 && acks < (selects ?? _o.SelectsPerRun))
                {
                    KillsDuringSelects++;
                }
            }

            lock (lines)
            {
                foreach (var (key, value) in lines)
                {
                    Acknowledged++;
                    _acked[key] = Math.Max(_acked.GetValueOrDefault(key), value);
                }
            }

            if (!run.Killed && (!ended || run.ExitCode != 0))
            {
                Failed++;
                Problem($"a run that was not killed ended with {(ended ? $"exit code {run.ExitCode}" : "a hang")}: {string.Join(" | ", run.Errors.Take(3))}");
            }

            foreach (var error in run.Errors.Where(e => e.StartsWith("settings:", StringComparison.Ordinal)))
            {
                Corrupt++;
                Problem(error);
            }

            if (dumped && File.Exists(dump))
            {
                Verify(dump, ackedBefore, attemptedBefore);
            }
        }

        private void Verify(string dump, Dictionary<string, int> acked, Dictionary<string, int> attempted)
        {
            Dictionary<string, int> stored;
            try
            {
                using var json = JsonDocument.Parse(File.ReadAllBytes(dump));
                stored = json.RootElement.GetProperty("settings").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32(), StringComparer.Ordinal);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or IOException)
            {
                // A dump cut short by the kill checks nothing.
                return;
            }

            Verifications++;
            foreach (var (key, value) in acked)
            {
                var read = stored.GetValueOrDefault(key);
                if (read < value)
                {
                    Lost++;
                    Problem($"{_settings}: '{key}' reads {read}, but {value} was stored before the kill");
                }
            }

            foreach (var (key, read) in stored)
            {
                if (_attempted.ContainsKey(key) && read > attempted.GetValueOrDefault(key))
                {
                    Wrong++;
                    Problem($"{_settings}: '{key}' reads {read}, more than any value stored ({attempted.GetValueOrDefault(key)})");
                }
            }
        }

        private string WriteScript(string dump, int selects, bool block)
        {
            var s = new StringBuilder();
            s.Append("dump \"").Append(dump).Append("\"\necho dumped\n");
            for (var i = 0; i < selects; i++)
            {
                var t = _targets.Targets[_random.Next(_targets.Targets.Count)];
                var value = ++_counter;
                _attempted[t.Key] = value;
                s.Append(CultureInfo.InvariantCulture, $"set \"{t.ObjectPath}\" {t.Component}.{t.Field} {value}\n");
                s.Append(CultureInfo.InvariantCulture, $"press \"{t.ObjectPath}\" {t.Component}.{t.Operation}\n");
                s.Append(CultureInfo.InvariantCulture, $"echo ok {t.Key} {value}\n");
            }

            if (block)
            {
                // Blocks until the kill: a day of game time with nothing written.
                s.Append(string.Concat(Enumerable.Repeat("wait 3600\n", 24)));
            }

            var path = Path.Combine(_folder, "run.script");
            File.WriteAllText(path, s.ToString());
            return path;
        }

        private void Problem(string text)
        {
            if (Problems.Count < 50)
            {
                Problems.Add(text);
            }
        }
    }
}
