using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>Random numbers from a seed, so that runs with the same seed repeat exactly.</summary>
internal sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public float Between(float min, float max)
    {
        // 24 random bits over 0 .. 2^24 - 1 inclusive, scaled so that both ends can come out.
        var unit = _random.Next(0, 1 << 24) / (float)((1 << 24) - 1);
        return min + ((max - min) * unit);
    }
}
