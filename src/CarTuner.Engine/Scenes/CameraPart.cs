using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

/// <summary>A camera on a scene object; it renders while enabled.</summary>
public sealed class CameraPart(SceneObject owner, float fieldOfView, bool enabled) : ICamera
{
    private bool _enabled = enabled;

    public SceneObject Owner { get; } = owner;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = fieldOfView;

    public bool Enabled
    {
        get
        {
            Owner.ThrowIfDestroyed();
            return _enabled;
        }
        set
        {
            Owner.ThrowIfDestroyed();
            _enabled = value;
        }
    }

    /// <summary>Whether the camera draws this frame: enabled, on an object visible in the hierarchy.</summary>
    public bool IsRendering => !Owner.IsDestroyed && _enabled && Owner.IsVisible;
}
