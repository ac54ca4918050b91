/*
 * Checks the two halves of reading a gamepad without having one: the table that ties button names
 * to raylib's buttons, and the functions that turn raw stick and trigger readings into steering
 * and pedal values.
 */
using CarTuner.Desktop.Input;
using CarTuner.Engine.Input;
using Raylib_cs;

namespace CarTuner.Desktop.Tests.Input;

/// <summary>The pad as the window library reports it, mapped to the engine's names (no pad is plugged in here).</summary>
public sealed class GamepadInputTests
{
    [Theory]
    [InlineData("a", GamepadButton.RightFaceDown)]
    [InlineData("b", GamepadButton.RightFaceRight)]
    [InlineData("y", GamepadButton.RightFaceUp)]
    [InlineData("start", GamepadButton.MiddleRight)]
    [InlineData("up", GamepadButton.LeftFaceUp)]
    [InlineData("down", GamepadButton.LeftFaceDown)]
    [InlineData("left", GamepadButton.LeftFaceLeft)]
    [InlineData("right", GamepadButton.LeftFaceRight)]
    public void Each_name_is_the_window_librarys_button_in_its_place(string name, GamepadButton button)
    {
        Assert.Equal(button, Assert.Single(GamepadInput.Buttons, b => b.Name == name).Button);
    }

    [Fact]
    public void Every_button_the_engine_knows_comes_from_one_button_of_the_pad()
    {
        foreach (var name in UiFocus.GamepadButtons)
        {
            Assert.Single(GamepadInput.Buttons, b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
        }

        // Equal counts mean that no two entries of the table share a button of the pad.
        Assert.Equal(GamepadInput.Buttons.Length, GamepadInput.Buttons.Select(b => b.Button).Distinct().Count());
    }

    /// <summary>
    /// Past the dead zone the reading is stretched so that full tilt still gives 1. The last case
    /// fits a dead zone of 0.12: (0.56 - 0.12) / (1 - 0.12) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0)]
    [InlineData(-0.1f, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    [InlineData(0.56f, 0.5f)]
    public void The_stick_steers_in_proportion_past_its_dead_zone(float raw, float steer)
    {
        Assert.Equal(steer, GamepadInput.Stick(raw), 3);
    }

    [Fact]
    public void A_trigger_counts_only_once_seen_at_rest_and_then_reads_as_a_pedal()
    {
        // The flag is carried from call to call, so the order below matters: 0 gives nothing
        // before a reading of -1 and half a pedal after it.
        var seen = false;
        // Some drivers report 0 for a trigger never touched: that is no half-pressed pedal.
        Assert.Equal(0, GamepadInput.Trigger(0, ref seen));
        Assert.Equal(0, GamepadInput.Trigger(-1, ref seen));
        Assert.True(seen);
        Assert.Equal(0.5f, GamepadInput.Trigger(0, ref seen), 3);
        Assert.Equal(1, GamepadInput.Trigger(1, ref seen), 3);
        // Scaled like the others this would give 0.025; so close to rest it must count as not
        // pressed.
        Assert.Equal(0, GamepadInput.Trigger(-0.95f, ref seen));
    }
}
