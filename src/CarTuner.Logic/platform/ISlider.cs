namespace CarTuner.Logic.Platform;

/// <summary>A slider control whose value the logic sets, from 0 to 1.</summary>
public interface ISlider
{
    float Value { get; set; }
}
