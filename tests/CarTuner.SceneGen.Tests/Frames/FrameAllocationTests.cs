namespace CarTuner.SceneGen.Tests.Frames;

/// <summary>
/// Once a shipped scene is warm, the engine's frame allocates nothing on the thread that runs it,
/// so no collection falls in play: texts are made again only when what they show changes, a
/// running race clock writes its characters in place, the ghost's record is sized ahead for the
/// course, and a flashing siren reuses its routines.
/// </summary>
public sealed class FrameAllocationTests
{
    public static TheoryData<string, string?> Cases() => new()
    {
        { "Menu", null },
        { "Level1", null },
        { "Level2", null },
        { "Level3", null },
        { "Finish", null },
        { "GameOver", null },
        // The car driven round in circles clear of the checkpoints (passing one shows its split,
        // which is made then): the clock runs, the record fills, the car, its wheels and the map move.
        { "Level1", "Up Left" },
        { "Level2", "Up Left" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_warm_frame_allocates_nothing(string scene, string? heldKeys)
    {
        using var engine = ShippedContent.Open(scene);
        foreach (var key in heldKeys?.Split(' ') ?? [])
        {
            engine.Input.Hold(key);
        }

        // Warm: every component started, every text made once, the sirens round a cycle or two.
        engine.RunFrames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(600);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (bytes > 0)
        {
            // Say what allocates: the runtime samples about one allocation in 100 KB.
            using var listener = new AllocationSamples();
            engine.RunFrames(30_000);
            Assert.Fail($"{scene} allocated {bytes} B in 600 frames (nothing was to be); sampled, in every thread: {listener.Describe()}");
        }
    }
}
