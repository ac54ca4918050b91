namespace CarTuner.Engine.Runtime;

/// <summary>A fault: an exception that ended one call of the game's code. Play went on.</summary>
public sealed record FaultRecord(int Frame, string Scene, string ObjectPath, string Component, string Operation, string Message)
{
    /// <summary>How many times the same fault came from the same place.</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>The frame at which it last repeated.</summary>
    public int LastFrame { get; internal set; } = Frame;

    public override string ToString() =>
        $"frame {Frame}: {Scene}/{ObjectPath} {Component}.{Operation}: {Message}" + (Count > 1 ? $" (x{Count})" : "");
}

/// <summary>
/// The faults of this run, bounded. A fault that repeats from the same place with the same message
/// as the one before it is counted, not added again, so a fault raised every frame neither floods
/// the log nor slows the frame.
/// </summary>
/// <remarks>
/// The list keeps the newest <c>capacity</c> places; older ones are dropped from it but still
/// known (up to ten times as many), so that more places faulting every frame than the list holds
/// are still logged once each and counted, not logged anew each time they come back.
/// </remarks>
public sealed class FaultLog(EngineLog log, int capacity = 1000)
{
    private readonly List<FaultRecord> _entries = [];
    private readonly Dictionary<(string, string, string, string, string), FaultRecord> _byPlace = [];
    private readonly Queue<(string, string, string, string, string)> _droppedPlaces = new();
    private readonly int _droppedPlaceCapacity = capacity * 9;

    public IReadOnlyList<FaultRecord> Entries => _entries;

    /// <summary>Faults dropped because the list was full (the oldest go first).</summary>
    public long Dropped { get; private set; }

    /// <summary>Every fault recorded, repeats included.</summary>
    public long Total { get; private set; }

    internal void Add(int frame, string scene, string objectPath, string component, string operation, string message)
    {
        Total++;
        var key = (scene, objectPath, component, operation, message);
        if (_byPlace.TryGetValue(key, out var seen))
        {
            seen.Count++;
            seen.LastFrame = frame;
            return;
        }

        if (_entries.Count == capacity)
        {
            var oldest = _entries[0];
            _entries.RemoveAt(0);
            Dropped++;
            _droppedPlaces.Enqueue((oldest.Scene, oldest.ObjectPath, oldest.Component, oldest.Operation, oldest.Message));
            if (_droppedPlaces.Count > _droppedPlaceCapacity)
            {
                _byPlace.Remove(_droppedPlaces.Dequeue());
            }
        }

        var record = new FaultRecord(frame, scene, objectPath, component, operation, message);
        _entries.Add(record);
        _byPlace.Add(key, record);
        log.Fault(record.ToString());
    }

    /// <summary>
    /// One line on the faults of the run so far — how many, from how many places, the most
    /// repeated with its count — or null when there were none. Each place was logged once, when
    /// it first faulted; this gives the counts that came after.
    /// </summary>
    public string? Summary()
    {
        if (Total == 0)
        {
            return null;
        }

        var most = _byPlace.Values.MaxBy(f => f.Count)!;
        var places = _entries.Count + Dropped;
        return $"faults in this run: {Total} from {places} place{(places == 1 ? "" : "s")}"
            + (most.Count > 1 ? $"; the most repeated: {most.Scene}/{most.ObjectPath} {most.Component}.{most.Operation} (x{most.Count})" : "")
            + (Dropped > 0 ? $"; {Dropped} dropped from the list" : "");
    }

    internal void Clear()
    {
        _entries.Clear();
        _byPlace.Clear();
        _droppedPlaces.Clear();
    }
}
