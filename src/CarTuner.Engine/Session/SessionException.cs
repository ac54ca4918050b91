namespace CarTuner.Engine.Session;

/// <summary>A run cannot go on: bad arguments or a missing folder or file. The message says which.</summary>
public sealed class SessionException(string message, Exception? inner = null) : Exception(message, inner);
