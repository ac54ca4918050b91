using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.CommandScripts;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The message of a scene file that could not be reloaded, over the top of the window until the
/// file is fixed (the bottom is the player's notices'): the author sees what is wrong while the
/// last good scene goes on running.
/// </summary>
internal static class ReloadBanner
{
    private static readonly Color Background = new(110, 20, 20, 230);
    private static readonly Color Text = new(255, 236, 230, 255);
    private const int MaxLines = 4;
    private static (string Problem, int Width, float Size, List<string> Lines)? _wrapped;

    public static void Draw(string problem, GameFont font, int width, float scale)
    {
        var size = float.Round(Math.Max(14, 17 * scale));
        var margin = 10 * scale;
        // Drawn in every frame while the problem lasts: wrapped once for each text and width.
        if (_wrapped is not { } wrapped || wrapped.Problem != problem || wrapped.Width != width || wrapped.Size != size)
        {
            _wrapped = wrapped = (problem, width, size, Wrap($"Not reloaded (the last good scene runs on): {problem}", font, size, width - (2 * margin)));
        }

        var lines = wrapped.Lines;
        var lineHeight = size * 1.25f;
        var bottom = (lines.Count * lineHeight) + (2 * margin);
        Raylib.DrawRectangle(0, 0, width, (int)bottom, Background);
        for (var i = 0; i < lines.Count; i++)
        {
            font.Draw(lines[i], new Vector2(margin, margin + (i * lineHeight)), size, Text);
        }
    }

    /// <summary>
    /// The text cut at spaces into lines that fit, at most <see cref="MaxLines"/> (the last one ends
    /// in "…" when cut short). Line breaks of the message (an exception's text) count as spaces, and
    /// a word wider than a line (a long path) is cut where the line ends.
    /// </summary>
    private static List<string> Wrap(string text, GameFont font, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        var words = new Queue<string>(ShownText.Of(text.ReplaceLineEndings(" "), 4 * ShownText.InMessages).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        while (words.TryDequeue(out var word))
        {
            var longer = line.Length == 0 ? word : $"{line} {word}";
            if (font.Measure(longer, size).X <= width)
            {
                line = longer;
                continue;
            }

            if (line.Length == 0)
            {
                // Alone too wide: as much as fits stays on this line, the rest starts the next.
                var fits = Math.Max(1, Enumerable.Range(1, word.Length - 1).LastOrDefault(n => font.Measure(word[..n], size).X <= width));
                lines.Add(word[..fits]);
                words = new Queue<string>([word[fits..], .. words]);
            }
            else
            {
                lines.Add(line);
                words = new Queue<string>([word, .. words]);
            }

            line = "";
            if (lines.Count == MaxLines)
            {
                lines[^1] += " …";
                return lines;
            }
        }

        lines.Add(line);
        return lines;
    }
}
