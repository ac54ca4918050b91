namespace CarTuner.Logic.Platform;

/// <summary>The engine's random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    float Between(float min, float max);
}
