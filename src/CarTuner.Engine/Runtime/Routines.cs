using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// Timed routines. A routine's first step runs within the call that starts it; later steps run in
/// the routine phase of the first frame after the one in which it yielded whose wait is over. A
/// routine is suspended while its owner's object is not visible and dropped with its owner.
/// </summary>
internal sealed class Routines(GameEngine engine) : IRoutines
{
    // Small tolerance so that a wait of 0.2 s ends at the frame at 0.2 s even where k × dt rounds low.
    private const double TimeTolerance = 1e-6;

    private readonly List<Routine> _running = [];
    private readonly Stack<Routine> _spare = new();

    public int Count => _running.Count;

    /// <summary>Live routines per component, for checks that nothing piles up.</summary>
    public int CountOwnedBy(GameComponent owner) => _running.Count(r => r.Owner == owner && !r.Finished);

    public void Start(GameComponent owner, IEnumerator<Wait> routine)
    {
        var entry = engine.EntryOf(owner) ?? throw new InvalidOperationException("A routine can only start on a component attached to a scene object.");
        entry.Owner.ThrowIfDestroyed();
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine();
        r.Set(entry, routine);
        _running.Add(r);
        Step(r);
    }

    /// <summary>Resumes every routine whose wait is over (those started during this phase wait for the next frame).</summary>
    public void ResumeDue()
    {
        // Routines wait in game time: while it stands still, none resumes.
        if (engine.GameTimePaused)
        {
            return;
        }

        var count = _running.Count;
        var frame = engine.FramesRun;
        var time = engine.GameTimeExact;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Finished || r.Entry.Removed || r.YieldFrame >= frame || !r.Entry.Owner.VisibleUnchecked)
            {
                continue;
            }

            if (r.WaitOneFrame || time + TimeTolerance >= r.DueTime)
            {
                Step(r);
            }
        }

        Compact();
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception error)
        {
            engine.ReportFault(r.Entry, r.Name, error);
            more = false;
        }

        if (!more)
        {
            r.Finished = true;
            return;
        }

        var wait = r.Body!.Current;
        // Between frames this is the last frame run, so a wait of one frame ends at the coming frame.
        r.YieldFrame = engine.Frame;
        r.WaitOneFrame = wait.IsOneFrame;
        r.DueTime = engine.GameTimeExact + wait.Seconds;
    }

    /// <summary>Drops finished routines and those of removed components, keeping the start order.</summary>
    public void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.Finished || r.Entry.Removed)
            {
                r.Body?.Dispose();
                r.Clear();
                _spare.Push(r);
                continue;
            }

            _running[write++] = r;
        }

        _running.RemoveRange(write, _running.Count - write);
    }

    private sealed class Routine
    {
        public ComponentEntry Entry { get; private set; } = null!;

        public IEnumerator<Wait>? Body { get; private set; }

        public GameComponent Owner => Entry.Component;

        public bool Finished { get; set; }

        public int YieldFrame { get; set; }

        public bool WaitOneFrame { get; set; }

        public double DueTime { get; set; }

        /// <summary>The iterator method's name, for fault messages.</summary>
        public string Name => Body is INamedRoutine named ? named.RoutineName : RoutineName(Body!.GetType().Name);

        public void Set(ComponentEntry entry, IEnumerator<Wait> body)
        {
            Entry = entry;
            Body = body;
            Finished = false;
        }

        public void Clear()
        {
            Entry = null!;
            Body = null;
        }

        // Iterator classes are named "<Method>d__N" by the compiler.
        private static string RoutineName(string typeName) =>
            typeName.StartsWith('<') && typeName.IndexOf('>', StringComparison.Ordinal) is > 1 and var end ? typeName[1..end] : typeName;
    }
}
