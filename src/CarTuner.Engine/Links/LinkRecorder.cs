namespace CarTuner.Engine.Links;

/// <summary>Hands a link to the operating system.</summary>
public interface ILinkOpener
{
    void Open(string link);
}

/// <summary>
/// The engine's link opener: records every link handed over (the state dump lists them) and passes
/// it on to the system's opener where there is one (the window); headless runs only record. The
/// record keeps the newest links, so a long session of presses cannot grow it without end.
/// </summary>
public sealed class LinkRecorder(ILinkOpener? opener)
{
    private readonly RecentList<string> _opened = new();

    public RecentList<string> Opened => _opened;

    public void Open(string link)
    {
        _opened.Add(link);
        opener?.Open(link);
    }
}
