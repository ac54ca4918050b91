namespace CarTuner.Logic.Platform;

/// <summary>
/// A camera placed in the scene: it renders while enabled. Enabling or disabling changes only
/// the camera, not the object that carries it.
/// </summary>
public interface ICamera
{
    bool Enabled { get; set; }
}
