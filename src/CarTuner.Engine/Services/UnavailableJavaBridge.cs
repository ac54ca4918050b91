using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>The Java bridge of a platform without Java classes: every use faults.</summary>
internal sealed class UnavailableJavaBridge : IJavaBridge
{
    public string PlayerClassName => "cartuner.GamePlayer";

    public string CurrentActivityField => "currentActivity";

    public IJavaClass FindClass(string dottedName) =>
        throw new InvalidOperationException($"Java class '{dottedName}' is not available: this platform has no Java classes.");
}
