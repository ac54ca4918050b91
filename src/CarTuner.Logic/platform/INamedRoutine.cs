namespace CarTuner.Logic.Platform;

/// <summary>
/// A timed routine written as a class of its own rather than an iterator method: it gives the
/// name of the operation it stands for, which faults and counts name as they would the method's.
/// </summary>
public interface INamedRoutine
{
    string RoutineName { get; }
}
