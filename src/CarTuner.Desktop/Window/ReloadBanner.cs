using System.Numerics;
using CarTuner.Desktop.Rendering;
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

    public static void Draw(string problem, GameFont font, int width, float scale)
    {
        var size = float.Round(Math.Max(14, 17 * scale));
        var margin = 10 * scale;
        var lines = Wrap($"Not reloaded (the last good scene runs on): {problem}", font, size, width - (2 * margin));
        var lineHeight = size * 1.25f;
        var bottom = (lines.Count * lineHeight) + (2 * margin);
        Raylib.DrawRectangle(0, 0, width, (int)bottom, Background);
        for (var i = 0; i < lines.Count; i++)
        {
            font.Draw(lines[i], new Vector2(margin, margin + (i * lineHeight)), size, Text);
        }
    }

    /// <summary>The text cut at spaces into lines that fit, at most <see cref="MaxLines"/> (the last one ends in "…" when cut short).</summary>
    private static List<string> Wrap(string text, GameFont font, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var longer = line.Length == 0 ? word : $"{line} {word}";
            if (line.Length > 0 && font.Measure(longer, size).X > width)
            {
                lines.Add(line);
                line = word;
                if (lines.Count == MaxLines)
                {
                    lines[^1] += " …";
                    return lines;
                }
            }
            else
            {
                line = longer;
            }
        }

        lines.Add(line);
        return lines;
    }
}
