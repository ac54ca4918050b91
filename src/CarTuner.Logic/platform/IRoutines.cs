namespace CarTuner.Logic.Platform;

/// <summary>Timed routines: C# iterators that yield what they wait for.</summary>
public interface IRoutines
{
    /// <summary>
    /// Starts a routine on its owner. Its first step runs within this call; later steps run when
    /// the engine resumes it once its wait is over. It is suspended while the owner's object is
    /// inactive and stops with the owner.
    /// </summary>
    void Start(GameComponent owner, IEnumerator<Wait> routine);
}
