namespace CarTuner.SceneGen.Tests.Frames;

/// <summary>
/// Once a shipped scene is warm, the engine's frame allocates nothing on the thread that runs it,
/// so no collection falls in play: texts are made again only when what they show changes, and a
/// flashing siren reuses its routines.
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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_warm_frame_allocates_nothing(string scene, string? heldKey)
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

        if (bytes != 0)
        {
            // Say what allocates: the runtime samples about one allocation in 100 KB.
            using var listener = new AllocationSamples();
            engine.RunFrames(30_000);
            Assert.Fail($"{scene} allocated {bytes} B in 600 frames; sampled: {listener.Describe()}");
        }
    }
}
