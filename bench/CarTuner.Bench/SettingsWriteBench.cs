/*
 * Times one settings write at a time against three stores: one in memory and two SQLite files that
 * differ in their sync mode. Setup builds all three, with the files in a fresh temporary folder,
 * and Cleanup closes the file stores before it deletes that folder. Each benchmark method hands
 * its store to Write, which takes the key and value from one shared counter. The nested Config
 * makes an iteration a single call and adds the columns that show the slow tail of the
 * distribution.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using CarTuner.Engine.Settings;
using Perfolizer.Horology;

namespace CarTuner.Bench;

/// <summary>
/// One durable settings write, as a button press that confirms a choice makes it, against a
/// write to the in-memory store. Every iteration is a single write, so the statistics are those
/// of single writes (a write that triggers a checkpoint of the log included; no outlier is
/// dropped).
/// </summary>
[Config(typeof(Config))]
public class SettingsWriteBench
{
    private const int Keys = 19;

    /// <summary>
    /// Built once up front, so that formatting a key is not part of the timed write.
    /// </summary>
    private readonly string[] _keys = [.. Enumerable.Range(0, Keys).Select(i => $"PartNumber{i}")];
    private string _folder = "";
    private MemorySettings _memory = null!;
    private SqliteSettings _normal = null!;
    private SqliteSettings _full = null!;
    /// <summary>
    /// Counts writes and doubles as the value written, so a key gets a different value each time it
    /// comes round.
    /// </summary>
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("cartuner-bench-").FullName;
        _memory = new MemorySettings();
        // Fail is the store's message callback: a reported problem throws and so cannot pass
        // unnoticed as a fast write.
        _normal = new SqliteSettings(Path.Combine(_folder, "normal.db"), Fail, TimeProvider.System, SettingsSync.Normal);
        _full = new SqliteSettings(Path.Combine(_folder, "full.db"), Fail, TimeProvider.System, SettingsSync.Full);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The stores hold their database files open, and some platforms refuse to delete an open
        // file, so they are disposed first.
        _normal.Dispose();
        _full.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "memory")]
    public void MemoryWrite() => Write(_memory);

    [Benchmark(Description = "file, WAL, synchronous=NORMAL (the store's choice)")]
    public void FileWriteNormal() => Write(_normal);

    [Benchmark(Description = "file, WAL, synchronous=FULL")]
    public void FileWriteFull() => Write(_full);

    private void Write(ISettingsStore store)
    {
        // Write 1 goes to key 1, write 19 to key 0 and write 20 to key 1 again, now with the value
        // 20.
        _count++;
        store.Write(_keys[_count % Keys], _count);
    }

    private static void Fail(string line) => throw new InvalidOperationException(line);

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // One invocation without unrolling makes each measurement one write instead of an
            // average over many. With 2000 iterations, about 20 writes lie above P99, enough for
            // that figure to mean something.
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithWarmupCount(50)
                .WithIterationCount(2000));
            AddColumn(StatisticColumn.Min, StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
            HideColumns(Column.Error, Column.StdDev);
        }
    }

    /// <summary>A percentile of the single-write times, which the library offers only up to P95.</summary>
    private sealed class PercentileColumn(int percent) : IColumn
    {
        /// <summary>
        /// The percentile is part of the id, so columns for different percentiles stay distinct.
        /// </summary>
        public string Id => $"{nameof(PercentileColumn)}.P{percent}";

        public string ColumnName => $"P{percent}";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 100;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Time;

        public string Legend => $"Percentile {percent}: {percent}% of the writes took this long or less";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // A benchmark that failed or did not run has no statistics, and its cell shows NA.
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics is null)
            {
                return "NA";
            }

            // The statistics are in nanoseconds. Without a unit set by the style, the best fit for
            // this value is used: 1500 ns becomes 1.5 us, with the unit printed only if the style
            // puts units in cells.
            var nanoseconds = statistics.Percentiles.Percentile(percent);
            var unit = style.TimeUnit ?? TimeUnit.GetBestTimeUnit(nanoseconds);
            var value = TimeUnit.Convert(nanoseconds, TimeUnit.Nanosecond, unit).ToString("N1", CultureInfo.InvariantCulture);
            return style.PrintUnitsInContent ? $"{value} {unit.AbbreviationAscii}" : value;
        }
    }
}
