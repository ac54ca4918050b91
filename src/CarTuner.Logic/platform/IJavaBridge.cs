namespace CarTuner.Logic.Platform;

/// <summary>
/// The bridge to the phone platform's Java classes. Methods are chosen by name and by the types
/// of the arguments: a text goes over as a Java string, a Java object as itself.
/// </summary>
public interface IJavaBridge
{
    /// <summary>A handle to the Java class of that dotted name.</summary>
    IJavaClass FindClass(string dottedName);

    /// <summary>The dotted name of the engine's player class, whose static field holds the current activity.</summary>
    string PlayerClassName { get; }

    /// <summary>The name of the player class's static field that holds the current activity.</summary>
    string CurrentActivityField { get; }
}

/// <summary>A Java class handle.</summary>
public interface IJavaClass
{
    /// <summary>A new object through the constructor that matches the arguments.</summary>
    IJavaObject Create(params object[] arguments);

    /// <summary>Reads a static field as a text.</summary>
    string ReadStaticText(string field);

    /// <summary>Reads a static field as a Java object.</summary>
    IJavaObject ReadStaticObject(string field);

    /// <summary>Calls a static method that returns an object.</summary>
    IJavaObject? InvokeStatic(string method, params object[] arguments);
}

/// <summary>A Java object.</summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method that returns an object.</summary>
    IJavaObject? Invoke(string method, params object[] arguments);

    /// <summary>Calls an instance method that returns nothing.</summary>
    void InvokeVoid(string method, params object[] arguments);
}
