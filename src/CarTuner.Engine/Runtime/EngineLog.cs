namespace CarTuner.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Fault,
}

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(int Frame, LogLevel Level, string Text);

/// <summary>
/// The engine's log: a bounded buffer of recent lines (the window's console shows it) and an
/// optional sink such as stderr. Old lines are dropped and counted, so a long session cannot
/// grow it without end.
/// </summary>
public sealed class EngineLog(int capacity = 2000, Action<string>? sink = null)
{
    private readonly LogLine[] _lines = new LogLine[capacity];
    private int _start;
    private int _count;

    /// <summary>Lines dropped because the buffer was full.</summary>
    public long Dropped { get; private set; }

    /// <summary>The frame number stamped on new lines.</summary>
    internal int Frame { get; set; }

    public int Count => _count;

    /// <summary>Line i of the buffer, oldest first.</summary>
    public LogLine this[int index] => _lines[(_start + index) % _lines.Length];

    public void Info(string text) => Add(LogLevel.Info, text);

    public void Warning(string text) => Add(LogLevel.Warning, text);

    internal void Fault(string text) => Add(LogLevel.Fault, text);

    private void Add(LogLevel level, string text)
    {
        var line = new LogLine(Frame, level, text);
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

        sink?.Invoke(level == LogLevel.Info ? text : $"{level.ToString().ToLowerInvariant()}: {text}");
    }

    /// <summary>The buffered lines, oldest first.</summary>
    public IEnumerable<LogLine> Lines()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return this[i];
        }
    }
}
