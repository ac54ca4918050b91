using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>Game time stopped by a component (a paused race): the clock, the physics and routines stand still, frames and buttons go on.</summary>
public sealed class PausedGameTimeTests
{
    private sealed class CountingPhysics : IPhysicsStep
    {
        public int Steps;

        public void Step(GameEngine engine, double frameSeconds) => Steps++;
    }

    private sealed class Watch : GameComponent
    {
        internal List<(float Time, float Dt)> Frames { get; } = [];

        internal List<float> Resumed { get; } = [];

        internal IClock Clock => Host.Clock;

        protected override void OnStarted() => RunRoutine(Every(0.5f));

        protected override void OnFrame() => Frames.Add((Host.Clock.Time, Host.Clock.FrameSeconds));

        private IEnumerator<Wait> Every(float seconds)
        {
            while (true)
            {
                yield return Wait.ForSeconds(seconds);
                Resumed.Add(float.Round(Host.Clock.Time, 3));
            }
        }
    }

    [Fact]
    public void While_paused_the_clock_physics_and_routines_stand_still_and_go_on_from_there_after()
    {
        var physics = new CountingPhysics();
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = 0.1 }) { Physics = physics };
        var watch = engine.CreateScene("S").CreateObject("A").AddComponent<Watch>();
        engine.RunFrames(6); // 0 .. 0.5 s

        watch.Clock.Paused = true;
        var steps = physics.Steps;
        engine.RunFrames(20);

        // The frames ran (the pause menu's steps), at a time that stood still, with no physics and no routine.
        Assert.Equal(26, watch.Frames.Count);
        Assert.All(watch.Frames.Skip(6), f => Assert.Equal((0.5f, 0f), (float.Round(f.Time, 3), f.Dt)));
        Assert.Equal(steps, physics.Steps);
        Assert.Equal([0.5f], watch.Resumed);
        Assert.Equal(2.5, engine.Time, 6);

        watch.Clock.Paused = false;
        engine.RunFrames(5);

        // Game time goes on from where it stood: the routine's next half second comes 0.5 s of game time later.
        Assert.Equal((1.0f, 0.1f), (float.Round(watch.Frames[^1].Time, 3), float.Round(watch.Frames[^1].Dt, 3)));
        Assert.Equal([0.5f, 1.0f], watch.Resumed);
        Assert.Equal(steps + 5, physics.Steps);
    }

    [Fact]
    public void Opening_a_scene_starts_game_time_again()
    {
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = 0.1 });
        var watch = engine.CreateScene("S").CreateObject("A").AddComponent<Watch>();
        engine.RunFrames(2);
        watch.Clock.Paused = true;
        engine.RunFrames(2);

        engine.OpenScene(new EmptyScene("Next"));

        Assert.False(watch.Clock.Paused);
    }

    private sealed class EmptyScene(string name) : IPreparedScene
    {
        public string Name => name;

        public int BuildIndex => -1;

        public void Build(Scene scene)
        {
        }
    }
}
