/*
 * Runs small scenes that change shape in the middle of a frame and compares the exact order of
 * hook calls with an expected text. Each case arranges probes on a fresh fixture, then the engine
 * runs the given number of frames. Probes and routines write to the fixture's one journal, whose
 * entries are joined with spaces and compared as a whole. Within a frame the expected order is
 * start hooks, then frame steps, then waiting routines.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>The order in which hooks run when the scene changes shape during a frame.</summary>
public sealed class FrameOrderTests
{
    public sealed record Case(string Name, Action<Fixture> Arrange, int Frames, string Expected)
    {
        /// <summary>
        /// Gives the test runner the case's name to show in place of the record's fields.
        /// </summary>
        public override string ToString() => Name;
    }

    public sealed class Fixture
    {
        public GameEngine Engine { get; } = new();

        public Scene Scene { get; }

        public List<string> Journal { get; } = [];

        public Fixture() => Scene = Engine.CreateScene("Test");

        public Probe Add(string label, SceneObject? on = null)
        {
            on ??= Scene.CreateObject(label);
            // Must come before AddComponent: on an active object the created hook runs inside that
            // call and already needs the label and the journal.
            Probe.PrepareNext(label, Journal);
            return on.AddComponent<Probe>();
        }

        public void Mark(string text) => Journal.Add(text);
    }

    /// <summary>
    /// Writes a mark each time it is resumed, so n waits give n step marks and one end mark. The
    /// number after @ is the engine's frame, which is -1 before the first frame has run.
    /// </summary>
    private static IEnumerator<Wait> Steps(Fixture f, string name, params Wait[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            f.Mark($"{name}.step{i}@{f.Engine.Frame}");
            yield return waits[i];
        }

        f.Mark($"{name}.end@{f.Engine.Frame}");
    }

    public static TheoryData<Case> Cases() =>
    [
        new("added between frames: created at once, started and stepped in the next frame",
            f => f.Add("a"), 2, "a.created a.start a.frame0 a.frame1"),
        new("added during another's frame step: starts in the next frame, before that frame's steps",
            f => f.Add("a").WhenFrame = (p, n) => { if (n == 0) { f.Add("b"); } }, 3,
            "a.created a.start a.frame0 b.created b.start a.frame1 b.frame0 a.frame2 b.frame1"),
        new("added during the start phase: starts in the next frame",
            f => f.Add("a").WhenStarted = p => f.Add("b"), 2,
            "a.created a.start b.created a.frame0 b.start a.frame1 b.frame0"),
        new("object hidden by an earlier component in the frame phase: the later one is skipped at once",
            f =>
            {
                var target = f.Scene.CreateObject("T");
                // Probe a was added first and so steps first: in frame 1 it hides T before b has
                // its turn, and b.frame1 is missing.
                f.Add("a").WhenFrame = (p, n) => { if (n == 1) { target.Deactivate(); } };
                f.Add("b", target);
            }, 3, "a.created b.created a.start b.start a.frame0 b.frame0 a.frame1 a.frame2"),
        new("object destroyed during a frame: no further calls, its routines dropped",
            f =>
            {
                var target = f.Scene.CreateObject("T");
                var b = f.Add("b", target);
                b.WhenStarted = p => p.StartRoutine(Steps(f, "r", Wait.OneFrame, Wait.OneFrame, Wait.OneFrame));
                // Here b steps before a, so b.frame1 still appears. The routine would resume after
                // the frame steps, but T is gone by then and r.step1 is never written.
                f.Add("a").WhenFrame = (p, n) => { if (n == 1) { target.Destroy(); } };
            }, 3, "b.created a.created b.start r.step0@0 a.start b.frame0 a.frame0 b.frame1 a.frame1 a.frame2"),
        new("routine started in the start hook: first step at once, resumed after the frame steps of later frames",
            f => f.Add("a").WhenStarted = p => p.StartRoutine(Steps(f, "r", Wait.OneFrame)), 3,
            "a.created a.start r.step0@0 a.frame0 a.frame1 r.end@1 a.frame2"),
        new("routine started between frames: a one-frame wait ends in the coming frame",
            f => f.Add("a").StartRoutine(Steps(f, "r", Wait.OneFrame)), 2,
            "a.created r.step0@-1 a.start a.frame0 r.end@0 a.frame1"),
        new("inactive object: created when first activated, started in the next frame",
            f =>
            {
                var hidden = f.Scene.CreateObject("H");
                // Hiding the object before b is added holds back b's created hook until a shows
                // the object in frame 0. Start and first step follow in frame 1, ahead of a,
                // because b was added first.
                hidden.Deactivate();
                f.Add("b", hidden);
                f.Add("a").WhenFrame = (p, n) => { if (n == 0) { hidden.Activate(); } };
            }, 2, "a.created a.start a.frame0 b.created b.start b.frame0 a.frame1"),
        new("routine of a hidden object is suspended and resumes when shown again",
            f =>
            {
                var host = f.Scene.CreateObject("H");
                f.Add("b", host).WhenStarted = p => p.StartRoutine(Steps(f, "r", Wait.OneFrame, Wait.OneFrame));
                // Shown again in frame 2, after b's turn has passed but before routines resume. So
                // r.step1 comes in frame 2, while b's next step waits for frame 3; it is b.frame1,
                // as a probe counts only its own steps.
                f.Add("a").WhenFrame = (p, n) => { if (n == 0) { host.Deactivate(); } else if (n == 2) { host.Activate(); } };
            }, 4, "b.created a.created b.start r.step0@0 a.start b.frame0 a.frame0 a.frame1 a.frame2 r.step1@2 b.frame1 a.frame3 r.end@3"),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_the_documented_order(Case c)
    {
        var f = new Fixture();
        c.Arrange(f);
        f.Engine.RunFrames(c.Frames);
        Assert.Equal(c.Expected, string.Join(' ', f.Journal));
        // An exception in a hook would be logged and not thrown, so the journal alone might not
        // show it.
        Assert.Empty(f.Engine.Faults.Entries);
    }
}
