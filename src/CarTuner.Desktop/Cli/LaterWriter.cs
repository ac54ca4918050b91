using System.Text;

namespace CarTuner.Desktop.Cli;

/// <summary>
/// A writer that takes the one it writes to from <c>open</c> when first written to, or when
/// <see cref="Open"/> is called (from any thread; once). The console's writers cost a few
/// milliseconds to open, which a window run need not spend before its window opens.
/// </summary>
internal sealed class LaterWriter(Func<TextWriter> open) : TextWriter
{
    private readonly Lazy<TextWriter> _writer = new(open, LazyThreadSafetyMode.ExecutionAndPublication);

    public override Encoding Encoding => _writer.Value.Encoding;

    public override IFormatProvider FormatProvider => _writer.Value.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => _writer.Value.NewLine;
        set => _writer.Value.NewLine = value;
    }

    /// <summary>Opens the writer now, so that the first line finds it open.</summary>
    public void Open() => _ = _writer.Value;

    public override void Write(char value) => _writer.Value.Write(value);

    public override void Write(string? value) => _writer.Value.Write(value);

    public override void Write(char[] buffer, int index, int count) => _writer.Value.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => _writer.Value.Write(buffer);

    public override void WriteLine() => _writer.Value.WriteLine();

    public override void WriteLine(string? value) => _writer.Value.WriteLine(value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => _writer.Value.WriteLine(buffer);

    /// <summary>Flushes the writer if it was ever opened; opens nothing.</summary>
    public override void Flush()
    {
        if (_writer.IsValueCreated)
        {
            _writer.Value.Flush();
        }
    }
}
