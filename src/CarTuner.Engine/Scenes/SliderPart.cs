/*
 * Passes reads and writes of a slider's value on to its UI element, after checking that the
 * element's owning object still exists.
 */
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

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
