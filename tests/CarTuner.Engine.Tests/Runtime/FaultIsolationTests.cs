/*
 * Makes a component throw in its hooks, in a routine and in a pressed operation, and checks that
 * the engine logs the fault and keeps running frames. The nested component fails where its field
 * tells it to and counts its frames and routine steps, so a test can see what still ran after the
 * throw. Calls made directly on a destroyed object do throw to the caller; the same call made
 * through the engine ends up in the fault log. The last test fills the log itself past its
 * capacity.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>A fault ends only the call it happened in; it is logged with its place and play goes on.</summary>
public sealed class FaultIsolationTests
{
    /// <summary>
    /// FailIn names the one hook that throws; while it matches none, the component is healthy and
    /// serves as the control beside a failing one.
    /// </summary>
    private sealed class Faulty : GameComponent
    {
        public string FailIn = "";
        public int Frames;
        public int Steps;

        public void Boom() => throw new InvalidOperationException("pressed");

        /// <summary>
        /// Reaches the owner from inside an operation, so that invoking it after the owner is
        /// destroyed raises the fault within the call.
        /// </summary>
        public void Touch(string name) => Owner.Activate();

        internal void Routine() => RunRoutine(Body());

        /// <summary>
        /// Counts each step before anything can throw, so Steps is 2 when the second step has
        /// failed.
        /// </summary>
        private IEnumerator<Wait> Body()
        {
            Steps++;
            yield return Wait.OneFrame;
            Steps++;
            throw new InvalidOperationException("second step");
        }

        protected override void OnCreated()
        {
            if (FailIn == "created")
            {
                throw new InvalidOperationException("in created");
            }
        }

        protected override void OnStarted()
        {
            if (FailIn == "start")
            {
                throw new InvalidOperationException("in start");
            }
        }

        protected override void OnFrame()
        {
            // Counted before the throw, so a frame whose hook fails is still counted.
            Frames++;
            if (FailIn == "frame")
            {
                throw new InvalidOperationException("in frame");
            }
        }
    }

    [Theory]
    [InlineData("start", "start", "InvalidOperationException: in start")]
    [InlineData("frame", "frame", "InvalidOperationException: in frame")]
    public void A_fault_in_a_hook_is_logged_with_its_place_and_the_frame_goes_on(string failIn, string operation, string message)
    {
        using var engine = new GameEngine();
        var scene = engine.CreateScene("Level");
        var car = scene.CreateObject("Car");
        var wheel = scene.CreateObject("Wheel", car);
        // The faulty component sits on a child object, which makes the logged path Car/Wheel and
        // not just Wheel.
        var faulty = wheel.AddComponent<Faulty>();
        faulty.FailIn = failIn;
        var healthy = scene.CreateObject("Other").AddComponent<Faulty>();

        engine.RunFrames(3);

        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal(("Level", "Car/Wheel", "Faulty", operation, message), (fault.Scene, fault.ObjectPath, fault.Component, fault.Operation, fault.Message));
        // The entry keeps the frame of its first occurrence: a frame hook failing in frames 0, 1
        // and 2 gives Count 3 but Frame 0.
        Assert.Equal(0, fault.Frame);
        // The start hook runs once and is not tried again after it fails, so its count stays 1.
        Assert.Equal(failIn == "frame" ? 3 : 1, fault.Count);
        Assert.Equal(3, healthy.Frames);
        // A failed start does not stop the frame hook, and a failed frame hook is called again in
        // the next frame.
        Assert.Equal(3, faulty.Frames);
    }

    [Fact]
    public void A_fault_in_a_routine_step_ends_that_routine_only()
    {
        using var engine = new GameEngine();
        var c = engine.CreateScene("S").CreateObject("A").AddComponent<Faulty>();
        c.Routine();
        engine.RunFrames(4);

        Assert.Equal(2, c.Steps);
        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal(("Body", "InvalidOperationException: second step"), (fault.Operation, fault.Message));
        // The failed routine is removed from the engine, while its component goes on getting
        // frames.
        Assert.Equal(0, engine.RoutinesOf(c));
        Assert.Equal(4, c.Frames);
    }

    [Fact]
    public void A_pressed_operation_that_faults_is_logged_not_thrown()
    {
        using var engine = new GameEngine();
        var obj = engine.CreateScene("Menu").CreateObject("Button");
        var c = obj.AddComponent<Faulty>();
        var boom = ComponentTypeInfo.Of(typeof(Faulty)).FindOperation("Boom")!;

        engine.Invoke(c, boom, null);
        // The second press raises the same fault at the same place, which adds to the count and
        // not to the entries.
        engine.Invoke(c, boom, null);

        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal(("Button", "Boom", 2), (fault.ObjectPath, fault.Operation, fault.Count));
    }

    [Fact]
    public void Calls_on_a_destroyed_object_fault()
    {
        using var engine = new GameEngine();
        var scene = engine.CreateScene("S");
        var gone = scene.CreateObject("Gone");
        var c = gone.AddComponent<Faulty>();
        gone.Destroy();

        Assert.Throws<ObjectDestroyedException>(gone.Activate);
        Assert.Throws<ObjectDestroyedException>(gone.Deactivate);
        Assert.Throws<ObjectDestroyedException>(() => gone.SetLocalRotation(0, 0, 10));
        Assert.Throws<ObjectDestroyedException>(() => gone.IsActive);

        // Invoke catches what the direct calls above let through: the exception becomes a log
        // entry naming the missing object.
        engine.Invoke(c, ComponentTypeInfo.Of(typeof(Faulty)).FindOperation("Touch")!, "x");
        Assert.Contains("no longer exists", Assert.Single(engine.Faults.Entries).Message, StringComparison.Ordinal);
        Assert.Null(scene.Find("Gone"));
    }

    [Fact]
    public void A_creation_fault_is_logged_and_the_component_still_starts()
    {
        using var engine = new GameEngine();
        var obj = engine.CreateScene("S").CreateObject("A");
        // Hidden before the component is added, so the created hook waits for Activate. On an
        // active object it would run inside AddComponent, before FailIn could be set.
        obj.Deactivate();
        var c = obj.AddComponent<Faulty>();
        c.FailIn = "created";
        obj.Activate();
        engine.RunFrame();

        Assert.Equal("created", Assert.Single(engine.Faults.Entries).Operation);
        Assert.Equal(1, c.Frames);
    }

    [Fact]
    public void The_fault_log_is_bounded_and_counts_what_it_dropped()
    {
        var log = new EngineLog(capacity: 10);
        var faults = new FaultLog(log, capacity: 5);
        for (var i = 0; i < 12; i++)
        {
            // Each fault has its own object path, so none are merged and all twelve need an entry.
            faults.Add(i, "S", $"Obj{i}", "C", "op", "m");
        }

        Assert.Equal(5, faults.Entries.Count);
        Assert.Equal(7, faults.Dropped);
        // Obj0 to Obj6 were dropped, which is 12 - 5 = 7, and leaves Obj7 as the oldest.
        Assert.Equal("Obj7", faults.Entries[0].ObjectPath);
        Assert.Equal(10, log.Count);
        // Each new fault also writes one line to the engine log: twelve lines into ten places drop
        // two.
        Assert.Equal(2, log.Dropped);
    }
}
