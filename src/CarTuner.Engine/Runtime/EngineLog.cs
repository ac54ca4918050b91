namespace CarTuner.Engine.Runtime;

/// <summary>What kind of message a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Fault,

    /// <summary>A message of the settings store (a file moved aside, a write kept in memory).</summary>
    Settings,
}

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(int Frame, LogLevel Level, string Text)
{
    /// <summary>Whether a player or a bug report needs it: warnings, faults and settings messages.</summary>
    public bool IsProblem => Level != LogLevel.Info;

    /// <summary>The line as stderr and the log file show it: warnings and faults name their level.</summary>
    public override string ToString() => Level switch
    {
        LogLevel.Warning => $"warning: {Text}",
        LogLevel.Fault => $"fault: {Text}",
        _ => Text,
    };
}

/// <summary>
/// The engine's log: a bounded buffer of recent lines (the window's console shows it) and an
/// optional sink such as stderr or the log file. Old lines are dropped and counted, so a long
/// session cannot grow it without end. Lines may come from any thread (the settings store's
/// retries, background loads).
/// </summary>
public sealed class EngineLog(int capacity = 2000, Action<LogLine>? sink = null)
{
    private readonly Lock _gate = new();
    private readonly LogLine[] _lines = new LogLine[capacity];
    private int _start;
    private int _count;

    /// <summary>Lines dropped because the buffer was full.</summary>
    public long Dropped { get; private set; }

    /// <summary>The frame number stamped on new lines.</summary>
    internal int Frame { get; set; }

    /// <summary>Where the log file is, for the console to say; null when there is none.</summary>
    public string? FilePath { get; set; }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Line i of the buffer, oldest first.</summary>
    public LogLine this[int index]
    {
        get
        {
            lock (_gate)
            {
                return _lines[(_start + index) % _lines.Length];
            }
        }
    }

    public void Info(string text) => Add(LogLevel.Info, text);

    public void Warning(string text) => Add(LogLevel.Warning, text);

    internal void Fault(string text) => Add(LogLevel.Fault, text);

    /// <summary>A line of any level (the settings store's messages come in here).</summary>
    public void Add(LogLevel level, string text)
    {
        var line = new LogLine(Frame, level, text);
        lock (_gate)
        {
            if (_count < _lines.Length)
            {
                _lines[(_start + _count) % _lines.Length] = line;
                _count++;
            }
            else
            {
                _lines[_start] = line;
                _start = (_start + 1) % _lines.Length;
                Dropped++;
            }
        }

        sink?.Invoke(line);
    }

    /// <summary>The buffered lines, oldest first.</summary>
    public IEnumerable<LogLine> Lines()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }
}
