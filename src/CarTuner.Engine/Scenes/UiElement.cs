using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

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
    private BoundText? _textFrom;
    private BoundOperation? _onClick;
    private IReadOnlyList<BoundOperation> _moreClicks = [];

    /// <summary>The text shown: the bound text when there is one (a label's "textFrom"), else the text set.</summary>
    public string Text
    {
        get => TextFrom?.Render() ?? _text;
        set => _text = value;
    }

    /// <summary>The text shown as characters to draw: <see cref="Text"/>, but a bound text buffer's characters where they stand (see <see cref="BoundText.Chars"/>), so a clock's hundredths make no string.</summary>
    public ReadOnlySpan<char> TextChars => TextFrom is { } bound ? bound.Chars() : _text;

    /// <summary>Where the text comes from when it follows a component's field; null for a fixed text.</summary>
    public BoundText? TextFrom
    {
        get
        {
            BindWaiting();
            return _textFrom;
        }

        set => _textFrom = value;
    }

    /// <summary>x, y, width, height in reference pixels.</summary>
    public Vector4 Rect { get; set; }

    public Rgba? Color { get; set; }

    /// <summary>Text size in reference pixels; 0 for the toolkit's default.</summary>
    public float FontSize { get; set; }

    /// <summary>Whether a button can be pressed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>What a button calls when pressed.</summary>
    public BoundOperation? OnClick
    {
        get
        {
            BindWaiting();
            return _onClick;
        }

        set => _onClick = value;
    }

    /// <summary>What the button calls after <see cref="OnClick"/>, in order, each as a call of its own (a scene file's "onClick" list).</summary>
    public IReadOnlyList<BoundOperation> MoreClicks
    {
        get
        {
            BindWaiting();
            return _moreClicks;
        }

        set => _moreClicks = value;
    }

    /// <summary>Whether the element's bindings (a scene file's, made when first asked for) still wait.</summary>
    internal bool BindingsWait => Owner.BindingsWait;

    private void BindWaiting() => Owner.BindWaiting();

    /// <summary>A slider's value, kept within 0 .. 1.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
