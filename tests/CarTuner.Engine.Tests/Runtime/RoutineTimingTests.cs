/*
 * Checks when a routine's wait for game time ends and how the frame counter relates to the clock.
 * A small component loops on one wait and records the clock time at each resumption; the theory
 * runs an engine with a fixed frame length and compares those times with hand-computed ones. The
 * fact below it pins the clock rule that the expected times rest on.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>Waits of game time end at the first frame at which that much time has passed.</summary>
public sealed class RoutineTimingTests
{
    private sealed class Waiter : GameComponent
    {
        public float Seconds = 0.2f;

        internal List<double> Resumed { get; } = [];

        protected override void OnStarted() => RunRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.ForSeconds(Seconds);
                // Rounding to four decimals lets sums of 1/60 compare equal to the written
                // numbers: the first resumption of a zero wait, 0.016666..., is recorded as
                // 0.0167.
                Resumed.Add(Math.Round(Host.Clock.Time, 4));
            }
        }
    }

    /// <summary>
    /// With frames of 0.15 and a wait of 0.2, frame 0.15 is too early and 0.3 resumes the loop. The
    /// next wait counts from 0.3, not from 0.2, so it is due at 0.5 and ends at 0.6.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 0.2f, new[] { 0.2, 0.4, 0.6, 0.8 })]
    [InlineData(1 / 60.0, 0.5f, new[] { 0.5, 1.0, 1.5 })]
    [InlineData(0.15, 0.2f, new[] { 0.3, 0.6, 0.9 })] // late frames push every later change back
    [InlineData(1 / 60.0, 0f, new[] { 0.0167, 0.0333, 0.05 })] // a zero wait ends at the next frame
    public void Waits_end_at_the_first_frame_past_their_time(double dt, float seconds, double[] expected)
    {
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = dt });
        var w = engine.CreateScene("S").CreateObject("A").AddComponent<Waiter>();
        // Set before the first frame, because the loop reads the field when it starts waiting.
        w.Seconds = seconds;
        // Frame 0 runs at time 0, so reaching time T takes one frame more than T / dt. The small
        // addition keeps division error from rounding down: 0.9 / 0.15 gives 7, plus 1 makes 8
        // frames, the last at 1.05.
        var frames = (int)Math.Ceiling((expected[^1] + 1e-9) / dt) + 1;
        engine.RunFrames(frames);

        Assert.Equal(expected, w.Resumed.Take(expected.Length));
        // The loop has no end, so its one routine must still be alive after the run.
        Assert.Equal(1, engine.RoutinesOf(w));
    }

    [Fact]
    public void Frame_k_runs_at_k_times_dt()
    {
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = 0.25 });
        engine.RunFrames(5);
        // Counting starts at 0: after five frames of 0.25 the current frame is 4 and the time is 4
        // * 0.25 = 1.0, while five frames have run.
        Assert.Equal((4, 1.0, 5), (engine.Frame, engine.Time, engine.FramesRun));
    }
}
