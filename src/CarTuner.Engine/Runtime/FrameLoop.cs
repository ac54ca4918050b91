using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;

namespace CarTuner.Engine.Runtime;

/// <summary>The frame loop: the game clock, the phases of a frame in their order, and the button presses queued for its input phase.</summary>
/// <remarks>
/// One frame runs these phases in order: advance the clock; apply a pending scene change; run
/// queued button presses; start the components not yet started; the per-frame step of every
/// started component whose object is visible; resume the routines whose wait is over; physics and
/// trigger contacts. Drawing, in the window, follows. Each phase handles the components (and
/// routines) that existed when it began: one added during a phase is created at once, starts in
/// the next frame's start phase, and has its first per-frame step in that frame. A component whose
/// object is destroyed or hidden during a phase gets no further call in it. A routine started
/// during a frame runs its first step at once and is resumed at the earliest in the next frame.
/// A scene change asked for during a frame happens at the start of the next one.
/// </remarks>
internal sealed class FrameLoop(GameEngine engine, IFrameClock clock)
{
    private readonly Queue<(BoundOperation Press, bool Click)> _presses = new();
    private bool _inFrame;

    /// <summary>The clock as the components read it: fixed for the whole frame.</summary>
    public ComponentClock ComponentClock { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The number of the frame running now, or of the last one run (the first frame is 0; −1 before it).</summary>
    public int Frame => _inFrame ? FramesRun : FramesRun - 1;

    /// <summary>Game time in seconds of the frame running now, or of the last one run.</summary>
    public double TimeExact { get; private set; }

    /// <summary>Duration of the frame running now, or of the last one run.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Queues a button press for the input phase of the next frame.</summary>
    public void EnqueuePress(BoundOperation press) => _presses.Enqueue((press, true));

    /// <summary>Queues a button's whole press, its operations in order, for the input phase of the next frame.</summary>
    /// <returns>Whether the button has an operation bound.</returns>
    public bool EnqueuePress(UiElement button)
    {
        if (button.OnClick is not { } first)
        {
            engine.Log.Info($"button '{button.Owner.Path}' has no operation bound");
            return false;
        }

        _presses.Enqueue((first, true));
        foreach (var more in button.MoreClicks)
        {
            _presses.Enqueue((more, false));
        }

        return true;
    }

    /// <summary>Runs frames back to back.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !engine.QuitRequested; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs one frame (see the phases on the type).</summary>
    public void RunFrame()
    {
        _inFrame = true;
        AdvanceClock();
        engine.Log.Frame = FramesRun;

        engine.Sounds.BeginFrame(TimeExact);
        engine.Input.BeginFrame();
        engine.Scenes.ApplySceneChange();
        DispatchPresses();
        engine.Components.StartPhase();
        engine.Components.FramePhase();
        engine.Routines.ResumeDue();
        // While game time stands still (a paused race) the world does not step.
        if (!ComponentClock.Paused)
        {
            StepPhysics();
        }

        engine.Sounds.EndFrame(gameTimePaused: ComponentClock.Paused);

        // Changes the settings file could not take when made are saved as soon as it can.
        (engine.Settings as ISettingsStore)?.SavePending();

        if (engine.Components.HasRemovals)
        {
            engine.Compact();
        }

        FramesRun++;
        _inFrame = false;
        engine.Log.Frame = FramesRun;
    }

    private void AdvanceClock()
    {
        if (FramesRun == 0)
        {
            FrameSeconds = clock.FirstFrameSeconds;
        }
        else
        {
            FrameSeconds = clock.NextFrameSeconds();
            TimeExact += FrameSeconds;
        }

        ComponentClock.Advance(TimeExact, FrameSeconds);
    }

    private void DispatchPresses()
    {
        var count = _presses.Count;
        for (var i = 0; i < count; i++)
        {
            var (press, click) = _presses.Dequeue();
            if (click)
            {
                engine.Sounds.Play("click", press.Target, 0.6f);
            }

            engine.Press(press);
        }
    }

    // A fault in the physics step ends the step, not the frame, as for the game's own calls.
    private void StepPhysics()
    {
        try
        {
            engine.Physics?.Step(engine, FrameSeconds);
        }
        catch (Exception error)
        {
            var open = engine.OpenScenes;
            engine.Faults.Add(FramesRun, open.Count > 0 ? open[0].Name : "", "", "engine", "physics", $"{error.GetType().Name}: {error.Message}");
        }
    }
}
