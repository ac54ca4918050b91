/*
 * Runs the two siren components, NewBehaviourScript and RedGame, against game time and checks when
 * and how they switch a red and a blue object. A Rig builds the scene, fills the component's
 * fields by name and steps the engine, and RunUntil turns the frames into a list of light changes.
 * The component's routine waits for waitTime, sets the red light, then the blue one, and repeats.
 * That order explains what remains visible when one of the lights is missing. Faults, routine
 * counts and sound voices are read from the engine.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The siren components: red and blue lights shown in turn, one routine per cycle.</summary>
public sealed class SirenLightsTests
{
    /// <summary>
    /// Most tests run once per type, so the two components must keep the same field names and
    /// timing.
    /// </summary>
    public static TheoryData<Type> Sirens => [typeof(NewBehaviourScript), typeof(RedGame)];

    /// <summary>A scene with a red and a blue light (both shown) and one siren component over them.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Type siren, double dt = 1 / 60.0)
        {
            Engine = new GameEngine(new EngineOptions { FrameSeconds = dt });
            var scene = Engine.CreateScene("Drive");
            var police = scene.CreateObject("Police");
            Red = scene.CreateObject("Red", police);
            Blue = scene.CreateObject("Blue", police);
            Siren = police.AddComponent(siren);
            // The fields are filled after the component is added but before the first frame, in
            // which its routine starts.
            Set("redLight", Red);
            Set("blueLight", Blue);
        }

        public GameEngine Engine { get; }

        public SceneObject Red { get; }

        public SceneObject Blue { get; }

        public GameComponent Siren { get; }

        /// <summary>
        /// Goes by field name, because the rig knows the component only as a GameComponent.
        /// </summary>
        public void Set(string field, object? value) => ComponentTypeInfo.Of(Siren.GetType()).FindField(field)!.SetValue(Siren, value);

        /// <summary>Runs frames up to the given game time; each change of the lights as (time, red shown, blue shown).</summary>
        public List<(double Time, bool Red, bool Blue)> RunUntil(double seconds, Action<double>? eachFrame = null)
        {
            var changes = new List<(double, bool, bool)>();
            // Taken before the first frame, so the state at the call is not itself reported as a
            // change.
            var last = (!Red.IsDestroyed && Red.IsActive, !Blue.IsDestroyed && Blue.IsActive);
            // The time given is absolute, not a duration, so a second call continues where the
            // first stopped. The first frame has time 0 and is run in any case; the 1e-9 keeps
            // rounding in the summed time from adding a frame.
            while (Engine.FramesRun == 0 || Engine.Time < seconds - 1e-9)
            {
                Engine.RunFrame();
                // Called after the frame, so the callback sees the lights as the frame left them.
                eachFrame?.Invoke(Engine.Time);
                // A destroyed light keeps its last known value, so destroying it does not count as
                // a change.
                var now = (Red.IsDestroyed ? last.Item1 : Red.IsActive, Blue.IsDestroyed ? last.Item2 : Blue.IsActive);
                if (now != last)
                {
                    // Rounded so that times can be compared with short decimals: frame 22 at 22/60
                    // s becomes 0.3667.
                    changes.Add((Math.Round(Engine.Time, 4), now.Item1, now.Item2));
                    last = now;
                }
            }

            return changes;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void The_lights_alternate_every_wait_time_starting_with_blue(Type siren)
    {
        using var rig = new Rig(siren);
        var bothShownUntil = 0.0;

        var changes = rig.RunUntil(1.0, t =>
        {
            if (rig.Red.IsActive && rig.Blue.IsActive)
            {
                bothShownUntil = t;
            }
        });

        // During the first wait the lights stay as the scene left them, both shown.
        Assert.Equal(0.1833, Math.Round(bothShownUntil, 4));
        Assert.Equal(
            [(0.2, false, true), (0.4, true, false), (0.6, false, true), (0.8, true, false), (1.0, false, true)],
            changes);
        Assert.Empty(rig.Engine.Faults.Entries);
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void A_wait_time_of_half_a_second_changes_every_half_second(Type siren)
    {
        using var rig = new Rig(siren);
        rig.Set("waitTime", 0.5f);

        // Exact times also show that the new value, set before the first frame, applies to the
        // first wait.
        Assert.Equal([0.5, 1.0, 1.5, 2.0], rig.RunUntil(2.0).Select(c => c.Time));
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void A_new_wait_time_applies_from_the_next_wait_on(Type siren)
    {
        using var rig = new Rig(siren);
        // Stops in the middle of the first wait, which still ends at 0.2 s; the waits after it
        // last 1 s, giving 1.2, 2.2 and 3.2.
        rig.RunUntil(0.1);
        rig.Set("waitTime", 1.0f);

        Assert.Equal([0.2, 1.2, 2.2, 3.2], rig.RunUntil(3.5).Select(c => c.Time));
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void Late_frames_push_every_later_change_back(Type siren)
    {
        // Frames fall at 0.15, 0.3, 0.45 and so on. The first wait is due at 0.2 and ends at 0.3;
        // the next counts from there, is due at 0.5 and ends at 0.6.
        using var rig = new Rig(siren, dt: 0.15);
        Assert.Equal([0.3, 0.6, 0.9, 1.2], rig.RunUntil(1.2).Select(c => c.Time));
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void One_object_as_both_lights_ends_odd_changes_shown_and_even_ones_hidden(Type siren)
    {
        using var rig = new Rig(siren);
        // Red is set before blue, so the blue step decides: an odd change hides and then shows the
        // object, an even one shows and then hides it.
        rig.Set("blueLight", rig.Red);
        var states = new List<(double, bool)>();

        // The returned changes are not used: the first step hides and shows the object within one
        // frame, which leaves no difference to report.
        rig.RunUntil(0.8, t =>
        {
            if (Math.Round(t, 4) is 0.2 or 0.4 or 0.6 or 0.8)
            {
                states.Add((Math.Round(t, 4), rig.Red.IsActive));
            }
        });

        Assert.Equal([(0.2, true), (0.4, false), (0.6, true), (0.8, false)], states);
    }

    [Theory]
    [InlineData(typeof(NewBehaviourScript), "redLight", true, true)] // faults before touching a light
    [InlineData(typeof(RedGame), "redLight", true, true)]
    [InlineData(typeof(NewBehaviourScript), "blueLight", false, true)] // the red light is changed first
    [InlineData(typeof(RedGame), "blueLight", false, true)]
    public void An_empty_light_field_stops_the_siren_for_good_at_the_first_change(Type siren, string field, bool red, bool blue)
    {
        using var rig = new Rig(siren);
        rig.Set(field, null);

        var changes = rig.RunUntil(3.0);

        // With no red light the first step stops before any change. With no blue one, red has
        // already been hidden at 0.2 s and blue stays shown as the scene had it.
        Assert.Equal(red && blue ? [] : [(0.2, red, blue)], changes);
        Assert.Equal((red, blue), (rig.Red.IsActive, rig.Blue.IsActive));
        var fault = Assert.Single(rig.Engine.Faults.Entries);
        // A count of 1 after 3 s means that the step is not tried again every 0.2 s.
        Assert.Equal(("Police", siren.Name, "Siren", 1), (fault.ObjectPath, fault.Component, fault.Operation, fault.Count));
        Assert.Contains($"'{field}'", fault.Message, StringComparison.Ordinal);
        Assert.Equal(0, rig.Engine.RoutinesOf(rig.Siren));
    }

    [Theory]
    [InlineData(typeof(NewBehaviourScript), "Red")]
    [InlineData(typeof(RedGame), "Blue")]
    public void A_light_destroyed_while_the_siren_runs_stops_it_at_the_next_step(Type siren, string destroyed)
    {
        using var rig = new Rig(siren);
        // Stops between the first change at 0.2 s, which left only blue shown, and the second, due
        // at 0.4 s.
        rig.RunUntil(0.3);
        (destroyed == "Red" ? rig.Red : rig.Blue).Destroy();

        rig.RunUntil(3.0);

        // Step 2 faults: with the red light gone nothing changes; with the blue one gone red is shown.
        if (destroyed == "Red")
        {
            Assert.True(rig.Blue.IsActive);
        }
        else
        {
            Assert.True(rig.Red.IsActive);
        }

        // The first frame is number 0 at time 0, so 0.4 s at 60 frames a second is frame 24.
        Assert.Equal(24, Assert.Single(rig.Engine.Faults.Entries).Frame); // at 0.4 s
        Assert.Equal(0, rig.Engine.RoutinesOf(rig.Siren));
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void Exactly_one_siren_routine_is_alive_over_many_cycles(Type siren)
    {
        using var rig = new Rig(siren);
        var counts = new HashSet<int>();

        var changes = rig.RunUntil(400, _ => counts.Add(rig.Engine.RoutinesOf(rig.Siren)));

        // The set holds the distinct counts seen after each frame, so a single 1 rules out a gap
        // or an overlap between cycles.
        Assert.Equal([1], counts);
        // 400 s divided by 0.2 s per change; the 2000th is an even one and so shows red.
        Assert.Equal(2000, changes.Count);
        Assert.Equal(1, rig.Engine.RoutineCount);
        // Waits count from the frame at which the previous one ended; at exact 0.2 s steps nothing drifts.
        Assert.Equal((400.0, true, false), changes[^1]);
    }

    [Fact]
    public void Two_sirens_run_independently_each_from_its_own_start()
    {
        using var rig = new Rig(typeof(RedGame));
        // Gives the first siren a head start, so that the two do not share a starting time.
        rig.RunUntil(0.1);
        var scene = rig.Engine.OpenScenes[0];
        var ambulance = scene.CreateObject("Ambulance");
        var second = ambulance.AddComponent<NewBehaviourScript>();
        var blue = scene.CreateObject("Blue", ambulance);
        second.redLight = scene.CreateObject("Red", ambulance);
        second.blueLight = blue;
        second.waitTime = 0.25f;
        var secondChanges = new List<double>();
        // Hidden so that the second siren's first step, which shows blue, is visible as a change.
        blue.Deactivate();

        var firstChanges = rig.RunUntil(1.0, t =>
        {
            // An odd number of recorded changes means that blue should be shown; a mismatch is the
            // next change.
            if (blue.IsActive != (secondChanges.Count % 2 == 1))
            {
                secondChanges.Add(Math.Round(t, 4));
            }
        });

        Assert.Equal([0.2, 0.4, 0.6, 0.8, 1.0], firstChanges.Select(c => c.Time));
        // The second starts at the frame after it was added (7/60 s) and waits 0.25 s each time.
        Assert.Equal([0.3667, 0.6167, 0.8667], secondChanges);
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void The_fields_have_their_initial_values(Type siren)
    {
        var info = ComponentTypeInfo.Of(siren);
        Assert.Equal(["redLight", "blueLight", "waitTime"], info.Fields.Select(f => f.Name));
        Assert.Equal([typeof(ISceneObject), typeof(ISceneObject), typeof(float)], info.Fields.Select(f => f.FieldType));
        // Read from a bare instance outside any engine, so the value comes from the component
        // class itself.
        Assert.Equal(0.2f, info.FindField("waitTime")!.GetValue(Activator.CreateInstance(siren)));
        // Neither type offers an operation that a button could be bound to.
        Assert.Empty(info.Operations);
    }

    [Theory]
    [MemberData(nameof(Sirens))]
    public void The_siren_wails_high_with_red_and_low_with_blue_and_falls_silent_once_a_light_is_gone(Type siren)
    {
        using var rig = new Rig(siren);
        var pitches = new List<(bool Red, float Pitch)>();
        rig.RunUntil(1.0, _ =>
        {
            // Must hold from the first frame on: one voice, whose source is the object carrying
            // the siren.
            var voice = Assert.Single(rig.Engine.Sounds.Voices);
            Assert.Equal(("siren", "Police"), (voice.Name, voice.Source?.Path));
            pitches.Add((rig.Red.IsActive, voice.Pitch));
        });

        // During the first wait both lights are shown, and that counts as red, with the high
        // pitch.
        Assert.All(pitches, p => Assert.True(p.Red ? p.Pitch > 1 : p.Pitch < 1, $"red shown {p.Red}, pitch {p.Pitch}"));
        // Makes sure that frames without red were seen, so the low pitch was really tested.
        Assert.Contains(pitches, p => !p.Red);

        rig.Red.Destroy();
        // Red is destroyed at 1.0 s and the next step, at 1.2 s, faults; running to 2.0 s leaves
        // time for the voice to go and for any further fault to show.
        rig.RunUntil(2.0);
        Assert.Empty(rig.Engine.Sounds.Voices);
        Assert.Single(rig.Engine.Faults.Entries);
    }
}
