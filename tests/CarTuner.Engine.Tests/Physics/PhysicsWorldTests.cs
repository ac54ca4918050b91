/*
 * Runs the physics world inside a real engine and checks resting, pushing, trigger contacts, body
 * bookkeeping and repeatable results. Tests place boxes through a small fixture, run frames, and
 * then read poses from the scene objects or ask the physics world directly. Velocities are set
 * after a first frame, once the objects have been taken into the simulation. Contacts are read
 * from log components that store the other object's name with the clock time, so one string shows
 * both who touched and when.
 */
using System.Numerics;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Physics;

/// <summary>Bodies, walls and trigger contacts of the physics phase.</summary>
public sealed class PhysicsWorldTests
{
    /// <summary>Writes down every trigger contact begin it is told of.</summary>
    public sealed class ContactLog : GameComponent
    {
        /// <summary>
        /// Set by a test to destroy the other object from within the hook, while contacts are being
        /// reported.
        /// </summary>
        public bool DestroyOnContact;

        internal List<string> Contacts { get; } = [];

        protected override void OnContact(ICollider other)
        {
            Contacts.Add($"{other.Object.Name}@{Host.Clock.Time:0.###}");
            if (DestroyOnContact)
            {
                ((SceneObject)other.Object).Destroy();
            }
        }
    }

    private sealed class World : IDisposable
    {
        public World(double frameSeconds = 1 / 60.0)
        {
            Engine = new GameEngine(new EngineOptions { FrameSeconds = frameSeconds });
            Physics = new PhysicsWorld();
            // Installs an instance the fixture holds on to, so that tests can set gravity and
            // velocities and ask about bodies.
            Engine.Physics = Physics;
            Scene = Engine.CreateScene("Track");
        }

        public GameEngine Engine { get; }

        public PhysicsWorld Physics { get; }

        public Scene Scene { get; }

        /// <summary>
        /// The position is the centre of the box, so a unit box resting on ground at height 0 has Y
        /// 0.5. Without further arguments the box is solid and static.
        /// </summary>
        public SceneObject Box(string name, Vector3 position, Vector3 size, BodyKind body = BodyKind.Static, bool trigger = false)
        {
            var obj = Scene.CreateObject(name);
            obj.LocalPosition = position;
            obj.AddCollider(size, trigger);
            obj.Body = body;
            return obj;
        }

        /// <summary>
        /// One unit thick with its centre at -0.5, which puts the top at exactly 0. It reaches 200
        /// units from the middle to each side.
        /// </summary>
        public SceneObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_dynamic_box_falls_onto_a_static_floor_rests_there_and_falls_asleep()
    {
        using var w = new World();
        w.Floor();
        var box = w.Box("Box", new Vector3(0, 5, 0), Vector3.One, BodyKind.Dynamic);
        w.Engine.RunFrames(30);
        Assert.InRange(box.LocalPosition.Y, 0.6f, 4.5f); // on its way down

        w.Engine.RunFrames(270);
        // The box rests with its centre at 0.5; the range leaves room for sinking in slightly.
        Assert.InRange(box.LocalPosition.Y, 0.47f, 0.51f);
        Assert.InRange(float.Abs(box.LocalPosition.X) + float.Abs(box.LocalPosition.Z), 0, 0.01f);
        // A quaternion and its negative are the same rotation, hence the absolute value. Near 1
        // means that the box has not tipped.
        Assert.InRange(float.Abs(box.LocalRotation.W), 0.9999f, 1f);
        Assert.False(w.Physics.IsAwake(box));
        // 30 and 270 frames of 1/60 s give one step each, also while the box sleeps.
        Assert.Equal(300, w.Physics.StepsRun);

        // Setting a velocity wakes the sleeping box.
        w.Physics.SetVelocity(box, new Vector3(0, 5, 0));
        w.Engine.RunFrames(10);
        Assert.True(box.LocalPosition.Y > 0.9f, $"the woken box should rise, is at {box.LocalPosition.Y}");
    }

    [Fact]
    public void A_fast_dynamic_car_stops_at_a_thin_wall_instead_of_passing_through()
    {
        using var w = new World();
        w.Floor();
        w.Box("Wall", new Vector3(20, 2, 0), new Vector3(0.2f, 4, 10));
        var car = w.Box("Car", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), BodyKind.Dynamic);
        w.Engine.RunFrame();
        // 120 units a second is 2 units a step, ten times the thickness of the wall, so checking
        // only the end position of each step could miss it.
        w.Physics.SetVelocity(car, new Vector3(120, 0, 0));
        w.Engine.RunFrames(60);

        // The wall's near face is at 20 - 0.1 = 19.9 and the car's half length is 0.5, so its
        // centre can get to 19.4; 0.01 is left as tolerance.
        Assert.InRange(car.LocalPosition.X, 15f, 19.41f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_the_game_pushes_a_dynamic_box_and_is_not_pushed()
    {
        using var w = new World();
        w.Floor();
        var pusher = w.Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 2), BodyKind.Kinematic);
        var box = w.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, BodyKind.Dynamic);
        w.Engine.RunFrames(60);
        for (var i = 0; i < 90; i++)
        {
            // Moves the body by its position alone, as game code does: 0.05 a frame is 3 units a
            // second.
            pusher.LocalPosition += new Vector3(0.05f, 0, 0);
            w.Engine.RunFrame();
        }

        // 90 moves of 0.05 from -3 end at 1.5 exactly as set, so the box did not push back.
        Assert.Equal(1.5f, pusher.LocalPosition.X, 1e-4f);
        Assert.Equal(1f, w.Physics.VelocityOf(pusher).Length() + 1, 1e-4f); // at rest between moves
        // The pusher's front face ends at 1.5 + 0.5 = 2, so the box, which started at 0, must have
        // been carried along ahead of it.
        Assert.InRange(box.LocalPosition.X, 2.0f, 3.5f);
    }

    /// <summary>
    /// At 120 m/s the car covers 2 m in a step, ten times the thickness of the thin trigger.
    /// </summary>
    public static TheoryData<string, BodyKind, float, float> DriveCases() => new()
    {
        // name, body of the car, speed (m/s), trigger thickness (m)
        { "kinematic car driven through", BodyKind.Kinematic, 6, 2 },
        { "dynamic car driven through", BodyKind.Dynamic, 6, 2 },
        { "fast kinematic car crosses a thin trigger within one step", BodyKind.Kinematic, 120, 0.2f },
        { "fast dynamic car crosses a thin trigger within one step", BodyKind.Dynamic, 120, 0.2f },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void A_car_driven_into_a_trigger_gets_one_contact_begin_and_so_does_the_trigger(string name, BodyKind body, float speed, float thickness)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var w = new World();
        var finish = w.Box("Finish", new Vector3(8, 1, 0), new Vector3(thickness, 2, 6), trigger: true);
        var car = w.Box("Car", new Vector3(0, 1, 0), new Vector3(2, 1, 1), body);
        var carLog = car.AddComponent<ContactLog>();
        var finishLog = finish.AddComponent<ContactLog>();
        // There is no floor here, so gravity would pull the dynamic car down and away from the
        // trigger.
        w.Physics.Gravity = Vector3.Zero;
        w.Engine.RunFrame();
        if (body == BodyKind.Dynamic)
        {
            w.Physics.SetVelocity(car, new Vector3(speed, 0, 0));
        }

        // At 6 m/s the car moves 0.1 m a frame and needs about 200 frames to reach 20. The limit
        // of 240 ends the loop if something stops it.
        for (var i = 0; i < 240 && car.LocalPosition.X < 20; i++)
        {
            if (body == BodyKind.Kinematic)
            {
                car.LocalPosition += new Vector3(speed / 60f, 0, 0);
            }

            w.Engine.RunFrame();
        }

        var contact = Assert.Single(carLog.Contacts);
        // With the name swapped the two entries must be equal, so both sides were told at the same
        // clock time.
        Assert.Equal(contact.Replace("Finish", "Car", StringComparison.Ordinal), Assert.Single(finishLog.Contacts));
        Assert.StartsWith("Finish@", contact, StringComparison.Ordinal);

        // The car's front reaches the trigger's near face at (8 − thickness / 2 − 1) / speed.
        var reached = (8 - (thickness / 2) - 1) / speed;
        // The contact may not come before the faces meet, and the 0.08 s allowed after that is a
        // little under five frames.
        Assert.InRange(float.Parse(contact["Finish@".Length..], System.Globalization.CultureInfo.InvariantCulture), reached, reached + 0.08f);
        Assert.True(car.LocalPosition.X > 9, "the trigger did not stop the car");
        Assert.Empty(w.Engine.Faults.Entries);
    }

    [Fact]
    public void A_body_resting_in_a_trigger_gets_one_begin_and_another_only_after_leaving_and_coming_back()
    {
        using var w = new World();
        w.Floor();
        w.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var box = w.Box("Box", new Vector3(0, 3, 0), Vector3.One, BodyKind.Dynamic);
        var log = box.AddComponent<ContactLog>();
        // The box falls into the zone, whose top is at 2, and comes to rest inside it. Staying
        // there for the remaining frames must not add a second begin.
        w.Engine.RunFrames(300);
        Assert.Single(log.Contacts);

        box.LocalPosition = new Vector3(10, 0.5f, 0); // moved out by the game
        // These frames let the physics see the box outside the zone. Without them both moves would
        // fall into the same frame and there would be no leaving to notice.
        w.Engine.RunFrames(5);
        box.LocalPosition = new Vector3(0, 0.5f, 0);
        w.Engine.RunFrames(5);
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void Contacts_need_a_trigger_and_a_body_on_at_least_one_side()
    {
        using var w = new World();
        w.Physics.Gravity = Vector3.Zero;
        // Both pairs really overlap, the zone with the post and A with B by 0.1, so an empty log
        // comes from the rules for contacts and not from distance.
        var logs = new[]
        {
            // A static trigger overlapping a static collider: neither has a body.
            w.Box("StaticZone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>(),
            w.Box("Post", new Vector3(0.5f, 0, 0), Vector3.One).AddComponent<ContactLog>(),

            // Two solid bodies touching: a collision, not a trigger contact.
            w.Box("A", new Vector3(10, 0, 0), Vector3.One, BodyKind.Dynamic).AddComponent<ContactLog>(),
            w.Box("B", new Vector3(10.9f, 0, 0), Vector3.One, BodyKind.Kinematic).AddComponent<ContactLog>(),
        };

        // A trigger on a kinematic body overlapping a static collider does count.
        var sensor = w.Box("Sensor", new Vector3(20, 0, 0), Vector3.One, BodyKind.Kinematic, trigger: true).AddComponent<ContactLog>();
        // The wall starts at 20 and the sensor ends at 20.5. They overlap from the start, which is
        // why both contacts carry time 0.
        var wall = w.Box("Wall", new Vector3(20.5f, 0, 0), Vector3.One).AddComponent<ContactLog>();
        w.Engine.RunFrames(10);

        Assert.All(logs, l => Assert.Empty(l.Contacts));
        Assert.Equal(("Wall@0", "Sensor@0"), (string.Join(" ", sensor.Contacts), string.Join(" ", wall.Contacts)));
    }

    [Fact]
    public void Hidden_objects_leave_the_simulation_destroyed_ones_are_removed_and_shown_ones_come_back()
    {
        using var w = new World();
        var floor = w.Floor();
        var box = w.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, BodyKind.Dynamic);
        var other = w.Box("Other", new Vector3(5, 0.5f, 0), Vector3.One);
        w.Engine.RunFrames(30);
        Assert.Equal(3, w.Physics.BodyCount);

        floor.Deactivate();
        w.Engine.RunFrames(30);
        // The hidden floor no longer counts as a body, leaving Box and Other.
        Assert.Equal((2, false), (w.Physics.BodyCount, w.Physics.Contains(floor)));
        Assert.True(box.LocalPosition.Y < -0.5f, "the box should fall once the floor is hidden");

        other.Destroy();
        floor.Activate();
        w.Engine.RunFrame();
        // Destroying Other takes one body away and showing the floor adds one, so the count is 2
        // again with a different pair.
        Assert.Equal((2, true, false), (w.Physics.BodyCount, w.Physics.Contains(floor), w.Physics.Contains(other)));
    }

    [Fact]
    public void A_contact_hook_that_destroys_the_other_object_ends_nothing_else()
    {
        using var w = new World();
        w.Physics.Gravity = Vector3.Zero;
        var pickup = w.Box("Pickup", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        var car = w.Box("Car", new Vector3(0.5f, 0, 0), Vector3.One, BodyKind.Kinematic);
        var log = car.AddComponent<ContactLog>();
        log.DestroyOnContact = true;
        // The frames after the first show that the destroyed pickup raises neither a second
        // contact nor a fault.
        w.Engine.RunFrames(3);

        Assert.Equal(("Pickup@0", true, 1), (string.Join(" ", log.Contacts), pickup.IsDestroyed, w.Physics.BodyCount));
        Assert.Empty(w.Engine.Faults.Entries);
    }

    [Fact]
    public void A_new_scene_rebuilds_the_world_and_starts_its_contacts_afresh()
    {
        static void Build(Scene scene)
        {
            scene.CreateObject("Zone").AddCollider(new Vector3(4, 2, 4), isTrigger: true);
            var car = scene.CreateObject("Car");
            car.AddCollider(Vector3.One);
            car.Body = BodyKind.Kinematic;
            car.AddComponent<ContactLog>();
        }

        var source = new Loading.MemorySceneSource(("Track", Build));
        using var engine = new GameEngine(new EngineOptions { SceneSource = source });
        // The options name no physics, so this is the world the engine made for itself. The same
        // instance is asked again after the reload.
        var physics = Assert.IsType<PhysicsWorld>(engine.Physics);
        engine.OpenScene(source.Prepare("Track"));
        engine.RunFrames(3);
        var first = engine.OpenScenes[0].Find("Car")!.FindComponent<ContactLog>()!;

        engine.Host.Scenes.Load("Track");
        engine.RunFrames(3);
        var second = engine.OpenScenes[0].Find("Car")!.FindComponent<ContactLog>()!;

        // The clock runs on over the reload: three frames of 1/60 s put the second contact at
        // 0.05. Two bodies, not four, show that the old scene's were removed.
        Assert.Equal(("Zone@0", "Zone@0.05", 2), (string.Join(" ", first.Contacts), string.Join(" ", second.Contacts), physics.BodyCount));
    }

    /// <summary>
    /// Simulates a toppling pile of boxes and returns their final poses as text, one box a line, so
    /// that two runs can be compared exactly and not within a tolerance.
    /// </summary>
    private static string Run(double frameSeconds, double seconds, bool pusher = true)
    {
        using var w = new World(frameSeconds);
        w.Floor();
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            // Each box starts 1.1 higher and 0.3 further along than the one before, turned a
            // little more, so the pile falls over and produces many contacts.
            var box = w.Box($"Box{i}", new Vector3(0.3f * i, 1 + (1.1f * i), 0.2f * (i % 2)), Vector3.One, BodyKind.Dynamic);
            box.SetLocalRotation(10 * i, 20 * i, 5 * i);
            boxes.Add(box);
        }

        var push = pusher ? w.Box("Pusher", new Vector3(-4, 1, 0), new Vector3(1, 2, 4), BodyKind.Kinematic) : null;
        // Rounds because the division may land just below a whole number, where the cast alone
        // would lose a frame. Zero seconds gives no frames and returns the starting poses.
        var frames = (int)Math.Round(seconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            // Scaled by the frame length, so the pusher moves at 2 units a second at any frame
            // rate. Without a pusher nothing happens.
            push?.LocalPosition += new Vector3((float)(2 * frameSeconds), 0, 0);
            w.Engine.RunFrame();
        }

        return string.Join("\n", boxes.Select(b => $"{b.LocalPosition} {b.LocalRotation}"));
    }

    [Fact]
    public void Two_runs_give_identical_poses()
    {
        var first = Run(1 / 60.0, 3);
        Assert.Equal(first, Run(1 / 60.0, 3));
        Assert.NotEqual(Run(1 / 60.0, 0), first); // the boxes did move
    }

    [Theory]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 120.0)]
    public void The_fixed_physics_step_makes_the_results_independent_of_the_frame_rate(double frameSeconds)
    {
        // Without moves by the game, which land at frame boundaries and so do depend on the frame rate.
        Assert.Equal(Run(1 / 60.0, 2, pusher: false), Run(frameSeconds, 2, pusher: false));
    }

    [Fact]
    public void The_ground_below_is_the_first_solid_top_under_an_object_past_triggers_and_its_own_box()
    {
        using var w = new World();
        w.Floor();
        w.Box("Step", new Vector3(10, 0.25f, 0), new Vector3(2, 0.5f, 2));
        w.Box("Gate", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var car = w.Box("Car", new Vector3(0, 0.05f, 0), new Vector3(2, 1, 4), BodyKind.Dynamic);
        // Brings the bodies into the physics world. The moves below are followed by no further
        // frame, so each answer has to use the object's position at the time of the call.
        w.Engine.RunFrame();
        car.SetWorldPosition(new Vector3(0, 0.5f, 0));

        Assert.Equal(0, w.Physics.GroundBelow(car, 1, 2)!.Value, 3);
        // The step's top is at 0.25 + 0.25 = 0.5, while the car's underside is at 0.1. The surface
        // is found even though it lies above the underside.
        car.SetWorldPosition(new Vector3(10, 0.6f, 0));
        Assert.Equal(0.5f, w.Physics.GroundBelow(car, 1, 2)!.Value, 3);
        // Out of reach, or off the floor: none.
        car.SetWorldPosition(new Vector3(0, 5, 0));
        Assert.Null(w.Physics.GroundBelow(car, 1, 2));
        // The floor ends at 200, so nothing solid lies below this point.
        car.SetWorldPosition(new Vector3(500, 0.5f, 0));
        Assert.Null(w.Physics.GroundBelow(car, 1, 2));
    }
}
