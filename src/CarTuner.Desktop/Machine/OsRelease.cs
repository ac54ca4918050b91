using System.Text;

namespace CarTuner.Desktop.Machine;

/// <summary>The distribution's name as os-release gives it (KEY=value lines, values maybe quoted).</summary>
internal static class OsRelease
{
    /// <summary>PRETTY_NAME, else NAME with VERSION, else null.</summary>
    public static string? PrettyName(IEnumerable<string> lines)
    {
        string? pretty = null, name = null, version = null;
        foreach (var line in lines)
        {
            var at = line.IndexOf('=', StringComparison.Ordinal);
            if (at <= 0 || line.StartsWith('#'))
            {
                continue;
            }

            var value = Unquote(line[(at + 1)..].Trim());
            switch (line[..at].Trim())
            {
                case "PRETTY_NAME":
                    pretty = value;
                    break;
                case "NAME":
                    name = value;
                    break;
                case "VERSION":
                    version = value;
                    break;
            }
        }

        var chosen = pretty is { Length: > 0 } ? pretty : name is { Length: > 0 } ? (version is { Length: > 0 } ? $"{name} {version}" : name) : null;

        // The file is outside input: a line of the log stays one short line of plain text.
        return chosen is null ? null : new string([.. chosen.Where(c => !char.IsControl(c)).Take(200)]);
    }

    private static string Unquote(string value)
    {
        if (value.Length >= 2 && value[0] == '\'' && value[^1] == '\'')
        {
            return value[1..^1];
        }

        if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
        {
            return value;
        }

        var text = new StringBuilder();
        for (var i = 1; i < value.Length - 1; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length - 1)
            {
                i++;
            }

            text.Append(value[i]);
        }

        return text.ToString();
    }
}
