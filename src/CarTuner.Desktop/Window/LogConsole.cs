using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The log console (F1): the most recent lines of the engine's log over the top of the window,
/// faults in red and warnings and settings messages in amber; Page Up and Page Down scroll back
/// and forth. The title says where the log file and the content folder are, for a bug report.
/// </summary>
internal sealed class LogConsole
{
    private static readonly Color Background = new(12, 14, 18, 225);
    private static readonly Color InfoColor = new(215, 220, 228, 255);
    private static readonly Color WarningColor = new(255, 196, 80, 255);
    private static readonly Color FaultColor = new(255, 96, 88, 255);
    private static readonly Color FaultBand = new(120, 24, 24, 110);
    private static readonly Color TitleColor = new(150, 160, 175, 255);

    private int _scroll;
    private long _titleFaults = -1;
    private string? _titleFile;
    private string _title = "";

    public bool Open { get; private set; }

    public void Toggle()
    {
        Open = !Open;
        _scroll = 0;
    }

    /// <summary>Scrolls by pages (positive: back to older lines).</summary>
    public void Scroll(int pages) => _scroll = Math.Max(0, _scroll + (pages * 10));

    public void Draw(GameEngine engine, GameFont font, int width, int height, float scale)
    {
        var size = float.Round(Math.Max(14, 17 * scale));
        var lineHeight = size * 1.2f;
        var panelHeight = float.Round(height * 0.45f);
        Raylib.DrawRectangle(0, 0, width, (int)panelHeight, Background);

        var faults = engine.Faults.Total;
        if (faults != _titleFaults || !ReferenceEquals(engine.Log.FilePath, _titleFile))
        {
            _titleFaults = faults;
            _titleFile = engine.Log.FilePath;
            var file = _titleFile is { } path ? $"file: {path}" : "no log file (see stderr)";
            if (engine.SceneSource is ContentFolder content)
            {
                file += $" | content: {Path.GetFullPath(content.Directory)}";
            }

            _title = faults == 0 ? $"Log (F1 closes) | {file}" : $"Log (F1 closes) | faults: {faults} | {file}";
        }

        var margin = 10 * scale;
        font.Draw(_title, new Vector2(margin, margin * 0.6f), size, faults == 0 ? TitleColor : FaultColor);

        var log = engine.Log;
        var rows = Math.Max(1, (int)((panelHeight - (margin * 2) - lineHeight) / lineHeight));
        _scroll = Math.Min(_scroll, Math.Max(0, log.Count - rows));
        var last = log.Count - 1 - _scroll;
        var first = Math.Max(0, last - rows + 1);
        var y = (margin * 0.6f) + lineHeight + (margin * 0.4f);
        for (var i = first; i <= last; i++)
        {
            var line = log[i];
            if (line.Level == LogLevel.Fault)
            {
                Raylib.DrawRectangle(0, (int)y, width, (int)lineHeight, FaultBand);
            }

            var color = line.Level switch
            {
                LogLevel.Fault => FaultColor,
                LogLevel.Warning or LogLevel.Settings => WarningColor,
                _ => InfoColor,
            };
            font.Draw(line.Text, new Vector2(margin, y + (lineHeight - size) / 2), size, color);
            y += lineHeight;
        }
    }
}
