using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The driving scene's eleven camera views: a control picks one, and exactly that one renders.
/// Every number outside 1 to 10 picks <see cref="Cam11"/>.
/// </summary>
public sealed class MyCamera : GameComponent
{
    public ICamera? Cam1;
    public ICamera? Cam2;
    public ICamera? Cam3;
    public ICamera? Cam4;
    public ICamera? Cam5;
    public ICamera? Cam6;
    public ICamera? Cam7;
    public ICamera? Cam8;
    public ICamera? Cam9;
    public ICamera? Cam10;
    public ICamera? Cam11;

    private const int Count = 11;

    /// <summary>Disables all eleven cameras, then enables the one of number <paramref name="x"/>.</summary>
    public void switchcam(int x)
    {
        // Both halves run in one call, so no frame is drawn without a camera in between.
        deactivateal1();
        Set(x is >= 1 and <= 10 ? x : Count, enabled: true);
    }

    /// <summary>Disables all eleven cameras, in number order.</summary>
    public void deactivateal1()
    {
        for (var number = 1; number <= Count; number++)
        {
            Set(number, enabled: false);
        }
    }

    private void Set(int number, bool enabled) => (Camera(number) ?? throw SceneField.Empty($"Cam{number}")).Enabled = enabled;

    private ICamera? Camera(int number) => number switch
    {
        1 => Cam1,
        2 => Cam2,
        3 => Cam3,
        4 => Cam4,
        5 => Cam5,
        6 => Cam6,
        7 => Cam7,
        8 => Cam8,
        9 => Cam9,
        10 => Cam10,
        _ => Cam11,
    };
}
