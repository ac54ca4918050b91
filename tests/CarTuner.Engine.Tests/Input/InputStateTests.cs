/*
 * Drives a fresh InputState by hand, without an engine, so a test decides itself when a frame
 * begins. Axis values, held keys and claims are set first and then read back, often in another
 * casing of the same name. BeginFrame is the turning point: it drops the claims and works out
 * which held keys are newly pressed.
 */
using CarTuner.Engine.Input;

namespace CarTuner.Engine.Tests.Input;

/// <summary>The gamepad controls and the key claims as the components read them.</summary>
public sealed class InputStateTests
{
    [Theory]
    [InlineData("steer", -0.4f, -0.4f)]
    [InlineData("Steer", 3f, 1f)]
    [InlineData("steer", -3f, -1f)]
    [InlineData("throttle", -0.5f, 0f)]
    [InlineData("brake", 0.75f, 0.75f)]
    [InlineData("brake", float.NaN, 0f)]
    [InlineData("throttle", float.PositiveInfinity, 0f)]
    public void A_control_stays_where_it_is_set_within_its_range(string name, float value, float read)
    {
        var input = new InputState();
        input.SetAxis(name, value);

        // Finite values clamp to the control's own range: steer 3 reads 1, steer -3 reads -1,
        // throttle -0.5 reads 0. NaN and infinity read 0 rather than the nearest end.
        Assert.Equal(read, input.Axis(name.ToLowerInvariant()));
        Assert.Equal(read, input.Axis(name.ToUpperInvariant()));
    }

    [Fact]
    public void Unplugging_centres_every_control_and_an_unknown_one_reads_zero_and_cannot_be_set()
    {
        var input = new InputState();
        input.SetAxis("steer", 1);
        input.SetAxis("throttle", 1);
        input.Hold("W");

        input.CentreAxes();

        Assert.Equal((0f, 0f), (input.Axis("steer"), input.Axis("throttle")));
        // The keyboard drives on.
        Assert.True(input.IsHeld("w"));
        Assert.Equal(0, input.Axis("clutch"));
        Assert.Contains("the controls are steer, throttle, brake", Assert.Throws<ArgumentException>(() => input.SetAxis("clutch", 1)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_claim_lasts_until_the_next_frame_begins()
    {
        var input = new InputState();
        input.Claim("Up");
        Assert.True(input.IsClaimed("up"));
        Assert.False(input.IsClaimed("Down"));

        input.BeginFrame();
        Assert.False(input.IsClaimed("Up"));
    }

    [Fact]
    public void A_key_counts_as_pressed_only_in_the_first_frame_it_is_held()
    {
        var input = new InputState();
        var pressed = new List<string>();
        void Frame()
        {
            input.BeginFrame();
            // Ordinal order makes the joined text stable: upper case sorts before lower, hence
            // Escape+t.
            pressed.Add(string.Join("+", input.Pressed.Order(StringComparer.Ordinal)));
        }

        input.Hold("T");
        Frame();
        input.Hold("space");
        Frame();
        Frame();
        // SetHeld replaces the held set; T was already down, so it is no new press. After
        // ReleaseAll and one empty frame, t counts again.
        input.SetHeld(["T"]);
        Frame();
        input.ReleaseAll();
        Frame();
        input.Hold("t");
        input.Hold("Escape");
        Frame();

        Assert.Equal(["T", "space", "", "", "", "Escape+t"], pressed);
    }
}
