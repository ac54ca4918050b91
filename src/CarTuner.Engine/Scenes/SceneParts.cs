using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>A colour with 8 bits per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba color)
    {
        color = White;
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return false;
        }

        color = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>The kinds of shape the window can draw.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Plane,
}

/// <summary>What an object looks like: drawn with its world transform while it is visible.</summary>
/// <param name="CastShadow">Whether it casts a shadow (a lamp, say, does not).</param>
public sealed record Shape(ShapeKind Kind, Vector3 Size, Rgba Color, bool CastShadow = true);

/// <summary>How an object takes part in physics.</summary>
public enum BodyKind
{
    /// <summary>Does not move; other bodies collide with it.</summary>
    Static,

    /// <summary>Moved by the game (or a script), pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Moved by the physics.</summary>
    Dynamic,
}

/// <summary>A box collider on a scene object. A trigger reports contacts instead of colliding.</summary>
public sealed class ColliderPart(SceneObject owner, Vector3 size, Vector3 center, bool isTrigger) : ICollider
{
    public SceneObject Owner { get; } = owner;

    public Vector3 Size { get; set; } = size;

    public Vector3 Center { get; set; } = center;

    public bool IsTrigger { get; set; } = isTrigger;

    public ISceneObject Object
    {
        get
        {
            Owner.ThrowIfDestroyed();
            return Owner;
        }
    }
}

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

/// <summary>The user-interface element kinds.</summary>
public enum UiKind
{
    Panel,
    Label,
    Button,
    Slider,
    Image,
}

/// <summary>A button's bound operation, resolved when the scene is built.</summary>
public sealed record BoundOperation(SceneObject Target, GameComponent Component, OperationInfo Operation, object? Argument, string ArgumentText);

/// <summary>
/// A user-interface element on a scene object, laid out in pixels of the 1280×720 reference
/// screen. It is shown while its object is visible.
/// </summary>
public sealed class UiElement(SceneObject owner, UiKind kind)
{
    private float _value;

    public SceneObject Owner { get; } = owner;

    public UiKind Kind { get; } = kind;

    private string _text = "";

    /// <summary>The text shown: the bound text when there is one (a label's "textFrom"), else the text set.</summary>
    public string Text
    {
        get => TextFrom?.Render() ?? _text;
        set => _text = value;
    }

    /// <summary>Where the text comes from when it follows a component's field; null for a fixed text.</summary>
    public BoundText? TextFrom { get; set; }

    /// <summary>x, y, width, height in reference pixels.</summary>
    public Vector4 Rect { get; set; }

    public Rgba? Color { get; set; }

    /// <summary>Text size in reference pixels; 0 for the toolkit's default.</summary>
    public float FontSize { get; set; }

    /// <summary>Whether a button can be pressed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>What a button calls when pressed.</summary>
    public BoundOperation? OnClick { get; set; }

    /// <summary>What the button calls after <see cref="OnClick"/>, in order, each as a call of its own (a scene file's "onClick" list).</summary>
    public IReadOnlyList<BoundOperation> MoreClicks { get; set; } = [];

    /// <summary>A slider's value, kept within 0 .. 1.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}

/// <summary>A slider as the logic sees it.</summary>
public sealed class SliderPart(UiElement element) : ISlider
{
    public UiElement Element { get; } = element;

    public float Value
    {
        get
        {
            Element.Owner.ThrowIfDestroyed();
            return Element.Value;
        }
        set
        {
            Element.Owner.ThrowIfDestroyed();
            Element.Value = value;
        }
    }
}
