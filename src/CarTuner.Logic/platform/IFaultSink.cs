namespace CarTuner.Logic.Platform;

/// <summary>Where faults go: the engine logs them with their place and play goes on.</summary>
public interface IFaultSink
{
    void Report(GameComponent source, string operation, Exception error);
}
