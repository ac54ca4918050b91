/*
 * Checks the value of slider elements: what is written is clamped to 0..1 and shows up equally in
 * the slider and in the UI element of its object. The slider belongs to the object's current UI
 * kind, and a reference kept by the caller stops working when the object is destroyed.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.Loading;

/// <summary>Slider UI elements: the value the logic sets stays within 0..1.</summary>
public sealed class SliderTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_value_is_kept_within_0_and_1(float set, float expected)
    {
        using var engine = new GameEngine();
        var obj = engine.CreateScene("Menu").CreateObject("Bar");
        obj.SetUi(UiKind.Slider);
        var slider = obj.Slider!;
        slider.Value = set;
        Assert.Equal((expected, expected), (slider.Value, obj.Ui!.Value));
    }

    [Fact]
    public void Only_slider_elements_carry_a_slider_and_a_destroyed_one_faults()
    {
        using var engine = new GameEngine();
        var obj = engine.CreateScene("Menu").CreateObject("Bar");
        obj.SetUi(UiKind.Slider);
        var slider = obj.Slider!;
        obj.SetUi(UiKind.Label);
        Assert.Null(obj.Slider);

        // The reference was taken while the object was still a slider, and both writing and
        // reading through it must throw.
        obj.Destroy();
        Assert.Throws<ObjectDestroyedException>(() => slider.Value = 0.5f);
        Assert.Throws<ObjectDestroyedException>(() => slider.Value);
    }
}
