using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>A component that writes each hook call into a shared journal, and can act from inside its hooks.</summary>
public sealed class Probe : GameComponent
{
    public string Label = "";

    // The creation hook runs inside AddComponent, before a test can set anything on the new
    // component: the next probe takes its label and journal from here.
    [ThreadStatic]
    private static (string Label, List<string> Journal)? _next;

    public Probe()
    {
        if (_next is var (label, journal))
        {
            Label = label;
            Journal = journal;
            _next = null;
        }
    }

    internal static void PrepareNext(string label, List<string> journal) => _next = (label, journal);

    internal List<string> Journal { get; set; } = [];

    internal Action<Probe>? WhenCreated { get; set; }

    internal Action<Probe>? WhenStarted { get; set; }

    internal Action<Probe, int>? WhenFrame { get; set; }

    private int _frames;

    internal IHost Services => Host;

    internal void StartRoutine(IEnumerator<Wait> routine) => RunRoutine(routine);

    protected override void OnCreated()
    {
        Journal.Add($"{Label}.created");
        WhenCreated?.Invoke(this);
    }

    protected override void OnStarted()
    {
        Journal.Add($"{Label}.start");
        WhenStarted?.Invoke(this);
    }

    protected override void OnFrame()
    {
        Journal.Add($"{Label}.frame{_frames}");
        var n = _frames++;
        WhenFrame?.Invoke(this, n);
    }

    protected override void OnContact(ICollider other) => Journal.Add($"{Label}.contact:{other.Object.Name}");
}
