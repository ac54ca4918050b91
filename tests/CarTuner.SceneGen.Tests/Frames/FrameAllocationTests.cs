namespace CarTuner.SceneGen.Tests.Frames;

/// <summary>
/// Once a shipped scene is warm, the engine's frame allocates nothing on the thread that runs it,
/// so no collection falls in play: texts are made again only when what they show changes, a
/// running race clock writes its characters in place, the ghost's record is sized ahead for the
/// course, and a flashing siren reuses its routines. The class runs alone: the sampling listener a
/// failure starts is process-wide and would charge its events to every thread that allocates.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public sealed class FrameAllocationTests
{
    /// <summary>At most this many stretches of 600 frames, the first that allocates nothing ends the test.</summary>
    private const int Stretches = 3;

    public static TheoryData<string, string?, string?> Cases() => new()
    {
        { "Menu", null, null },
        { "Level1", null, null },
        { "Level2", null, null },
        { "Level3", null, null },
        { "Finish", null, null },
        { "GameOver", null, null },
        // The level lists open: their best times are read from the store every frame.
        { "Menu", null, "UI/LevelMenu" },
        { "Finish", null, "UI/Levels" },
        // The car driven round in circles clear of the checkpoints (passing one shows its split,
        // which is made then): the clock runs, the record fills, the car, its wheels and the map move.
        // Paused at once: the pause menu over a race that stands still.
        { "Level1", "Escape", null },
        { "Level1", "Up Left", null },
        { "Level2", "Up Left", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_warm_frame_allocates_nothing(string scene, string? heldKeys, string? shown)
    {
        using var engine = ShippedContent.Open(scene);
        if (shown is not null)
        {
            engine.RunFrames(2);
            engine.OpenScenes[0].Find(shown)!.Activate();
            Assert.True(engine.OpenScenes[0].Find(shown + "/Bests/Level1")!.IsVisible);
        }

        foreach (var key in heldKeys?.Split(' ') ?? [])
        {
            engine.Input.Hold(key);
        }

        // Warm: every component started, every text made once, the sirens round a cycle or two.
        engine.RunFrames(300);

        // A frame that allocates does so in every stretch; something made once (a worker's result
        // taken in late on a busy machine) falls in one, and the next stretch shows none.
        var stretches = new List<long>();
        while (stretches.Count < Stretches && (stretches.Count == 0 || stretches[^1] > 0))
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrames(600);
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        if (stretches[^1] > 0)
        {
            // Say what allocates: the runtime samples about one allocation in 100 KB.
            using var listener = new AllocationSamples();
            engine.RunFrames(30_000);
            Assert.Fail($"{scene} allocated {string.Join(", ", stretches)} B in {Stretches} stretches of 600 frames (nothing was to be); sampled, in every thread: {listener.Describe()}");
        }
    }
}

[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;
