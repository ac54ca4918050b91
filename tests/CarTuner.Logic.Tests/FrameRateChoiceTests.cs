/*
 * Presses the frame-rate button through the engine and checks that the stored value and the shown
 * text move together. The order is vsync, 30, 60, 120, unlimited and round to vsync again.
 * Settings are prepared before the engine starts, because the component takes its first text from
 * them.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The graphics row's frame-rate button: the choices in turn, kept in the settings, shown on the button.</summary>
public sealed class FrameRateChoiceTests
{
    [Theory]
    [InlineData(0, new[] { FrameRateChoice.Vsync, 30, 60, 120, FrameRateChoice.Unlimited, FrameRateChoice.Vsync })]
    [InlineData(FrameRateChoice.Vsync, new[] { 30, 60, 120, FrameRateChoice.Unlimited, FrameRateChoice.Vsync })]
    // A stored value that is no choice (an older or hand-edited file) starts again at the first.
    [InlineData(75, new[] { FrameRateChoice.Vsync, 30 })]
    public void Each_press_moves_to_the_next_choice_and_keeps_it(int stored, int[] expected)
    {
        var settings = new MemorySettings();
        // Zero stands for nothing stored, so the key is left out instead of being written as 0.
        if (stored != 0)
        {
            settings.Write(FrameRateChoice.Key, stored);
        }

        using var engine = new GameEngine(new EngineOptions { Settings = settings });
        var choice = engine.CreateScene("Menu").CreateObject("UI").AddComponent<FrameRateChoice>();
        engine.RunFrame();
        // Before a press the text describes the stored value as it is, even 75, which is not among
        // the choices.
        Assert.Equal(FrameRateChoice.Describe(stored), choice.Shown);

        foreach (var next in expected)
        {
            // Called as an engine operation found by name, which also proves that Next is exposed
            // as one.
            engine.Invoke(choice, ComponentTypeInfo.Of(typeof(FrameRateChoice)).FindOperation(nameof(FrameRateChoice.Next))!, null);
            Assert.Equal(next, settings.Read(FrameRateChoice.Key));
            Assert.Equal(FrameRateChoice.Describe(next), choice.Shown);
        }
    }

    [Theory]
    [InlineData(0, "Frame rate: the display's")]
    [InlineData(FrameRateChoice.Vsync, "Frame rate: vsync")]
    [InlineData(FrameRateChoice.Unlimited, "Frame rate: unlimited")]
    [InlineData(30, "Frame rate: 30 fps")]
    public void The_button_says_what_the_choice_is(int value, string shown) => Assert.Equal(shown, FrameRateChoice.Describe(value));
}
