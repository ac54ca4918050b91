using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Quality;

/// <summary>One graphics quality level and what it sets.</summary>
/// <param name="AntiAliasing">Samples per pixel: 1 for none; 4 draws the view at twice the size each way and filters it down.</param>
/// <param name="RenderScale">Resolution of the 3D view relative to the window.</param>
/// <param name="DrawDistance">How far the cameras see, in metres.</param>
/// <param name="Fog">Whether a scene's fog is drawn (without it things end at the draw distance).</param>
/// <param name="Sky">Whether the sky's band round the horizon is drawn (without it the sky is its plain colour).</param>
/// <param name="Flat">Colours as they are, unlit: no sun and no ambient light on the shapes.</param>
/// <param name="Since">The version of the list the level joined (1: it was there from the start); see <see cref="StoredQuality"/>.</param>
public sealed record QualityLevel(string Name, int AntiAliasing, float RenderScale, bool Shadows, float DrawDistance, bool Fog = true, bool Sky = true, bool Flat = false, int Since = 1)
{
    public static IReadOnlyList<QualityLevel> Defaults { get; } =
    [
        new("Low", 1, 1f, false, 150),
        new("Medium", 1, 1f, true, 300),
        new("High", 2, 1f, true, 600),
    ];
}

/// <summary>The quality level in force. A level outside the list clamps to the nearest one, with a log line.</summary>
public sealed class QualityControl : IQuality
{
    private readonly EngineLog _log;

    public QualityControl(IReadOnlyList<QualityLevel> levels, EngineLog log)
    {
        if (levels.Count == 0)
        {
            throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        }

        Levels = levels;
        _log = log;
        Level = levels.Count - 1;
    }

    public IReadOnlyList<QualityLevel> Levels { get; }

    public int Level { get; private set; }

    public QualityLevel Current => Levels[Level];

    /// <summary>Raised after every change of level, with whether expensive changes apply.</summary>
    public event Action<QualityLevel, bool>? Changed;

    public void SetLevel(int index, bool applyExpensiveChanges)
    {
        var clamped = Math.Clamp(index, 0, Levels.Count - 1);
        if (clamped != index)
        {
            _log.Warning($"quality level {index} is outside 0..{Levels.Count - 1}; using {clamped} ({Levels[clamped].Name})");
        }

        Level = clamped;
        Changed?.Invoke(Levels[clamped], applyExpensiveChanges);
    }
}
