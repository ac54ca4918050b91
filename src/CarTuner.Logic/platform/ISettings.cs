namespace CarTuner.Logic.Platform;

/// <summary>
/// The persistent store of 32-bit integers under case-sensitive keys, shared by every scene and
/// every run. A key never written reads as 0; a write is durable when the call returns.
/// </summary>
public interface ISettings
{
    int Read(string key);

    void Write(string key, int value);
}
