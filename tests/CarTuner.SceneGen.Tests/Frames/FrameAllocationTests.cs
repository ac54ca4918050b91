namespace CarTuner.SceneGen.Tests.Frames;

/// <summary>
/// Once a shipped scene is warm, the engine's frame allocates nothing on the thread that runs it,
/// so no collection falls in play: texts are made again only when what they show changes, and a
/// flashing siren reuses its routines. A level whose clock runs still makes its time's text anew
/// each hundredth (and the ghost's record grows): those levels are held to that, a string a frame.
/// </summary>
public sealed class FrameAllocationTests
{
    /// <summary>A running race clock's text, "0:12.34", and its share of the ghost's record.</summary>
    // Measured 50-62 B a frame in the three levels: the clock's string and the record's growth.
    private const int ClockTextBytes = 96;

    public static TheoryData<string, string?, int> Cases() => new()
    {
        { "Menu", null, 0 },
        { "Level1", null, ClockTextBytes },
        { "Level2", null, ClockTextBytes },
        { "Level3", null, ClockTextBytes },
        { "Finish", null, 0 },
        { "GameOver", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_warm_frame_allocates_nothing(string scene, string? heldKey, int bytesPerFrame)
    {
        using var engine = ShippedContent.Open(scene);
        if (heldKey is not null)
        {
            engine.Input.Hold(heldKey);
        }

        // Warm: every component started, every text made once, the sirens round a cycle or two.
        engine.RunFrames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(600);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (bytes > bytesPerFrame * 600L)
        {
            // Say what allocates: the runtime samples about one allocation in 100 KB.
            using var listener = new AllocationSamples();
            engine.RunFrames(30_000);
            Assert.Fail($"{scene} allocated {bytes} B in 600 frames (at most {bytesPerFrame * 600} B); sampled, in every thread: {listener.Describe()}");
        }
    }
}
