namespace CarTuner.Logic.Platform;

/// <summary>The application as a whole.</summary>
public interface IApplication
{
    /// <summary>Ends the game with exit code 0 at the end of the frame.</summary>
    void Quit();

    /// <summary>Hands a link to the operating system, to be opened by whichever app handles it. Reports nothing back.</summary>
    void OpenLink(string link);
}
