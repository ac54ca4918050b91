using System.Buffers;
using System.Diagnostics;
using CarTuner.Engine.Links;

namespace CarTuner.Desktop.Machine;

/// <summary>
/// Hands links to the system's opener — <c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's
/// file association on Windows — which picks the app that handles the link's scheme. On Linux and
/// macOS the link is the one argument of a process started without a shell, so nothing in a link
/// can run a command. A failure to start the opener is reported, never thrown into the game; what
/// the opener then does is the system's business.
/// </summary>
internal sealed class SystemLinkOpener : ILinkOpener
{
    private static readonly SearchValues<char> SchemeCharacters =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.");

    private readonly Action<string> _warn;
    private readonly Action<string>? _tellPlayer;
    private readonly string? _program;

    /// <param name="warn">Where a link that could not be handed over is reported.</param>
    /// <param name="program">The opener program; the system's own when null.</param>
    /// <param name="tellPlayer">
    /// Where the player is told, in a few words, that a link could not be opened: also when the
    /// opener started but found nothing to open it with (it ends with a failure), which it reports
    /// from another thread later.
    /// </param>
    public SystemLinkOpener(Action<string> warn, string? program = null, Action<string>? tellPlayer = null)
    {
        _warn = warn;
        _tellPlayer = tellPlayer;
        _program = program ?? (OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    public void Open(string link)
    {
        var process = Launch(link);
        if (process is null)
        {
            _tellPlayer?.Invoke(CannotOpen(link));
            return;
        }

        if (_tellPlayer is null)
        {
            process.Dispose();
            return;
        }

        // The opener's verdict comes when it ends; the game does not wait for it.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            if (process.ExitCode != 0)
            {
                _tellPlayer($"{CannotOpen(link)} (the log has more)");
            }

            process.Dispose();
        };
    }

    /// <summary>The player's message for a link that did not open: its scheme, not the whole link.</summary>
    internal static string CannotOpen(string link)
    {
        var colon = link.IndexOf(':', StringComparison.Ordinal);
        var what = colon > 0 && colon <= 20 ? $"'{link[..(colon + 1)]}' links" : "this link";
        return $"Nothing on this computer opens {what}";
    }

    /// <summary>Starts the opener on the link; null when it could not be started.</summary>
    internal Process? Launch(string link)
    {
        // Only a link with a scheme goes over: a bare word would be opened as a file, and one that
        // begins with '-' read as an option of the opener.
        if (!HasScheme(link))
        {
            _warn($"link not opened: '{link}' does not begin with a scheme such as https:");
            return null;
        }

        try
        {
            return Process.Start(StartInfo(link));
        }
        catch (Exception error)
        {
            _warn($"link not opened: '{link}': {_program ?? "the shell"} could not be started ({error.Message})");
            return null;
        }
    }

    // RFC 3986: a letter, then letters, digits, '+', '-' or '.', then ':'. Two letters at least,
    // so that a Windows drive ("C:") is not taken for one.
    private static bool HasScheme(string link)
    {
        var colon = link.IndexOf(':', StringComparison.Ordinal);
        return colon >= 2 && char.IsAsciiLetter(link[0])
            && link.AsSpan(1, colon - 1).IndexOfAnyExcept(SchemeCharacters) < 0;
    }

    private ProcessStartInfo StartInfo(string link)
    {
        if (_program is null)
        {
            // Windows: the shell opens the link with the app registered for its scheme; no command interpreter runs.
            return new ProcessStartInfo(link) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(_program) { UseShellExecute = false };
        info.ArgumentList.Add(link);
        return info;
    }
}
