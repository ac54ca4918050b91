namespace CarTuner.Engine.Links.Java;

/// <summary>A failure on the Java side of the bridge, named after the Java exception it stands for.</summary>
public class JavaException : Exception
{
    public JavaException()
        : this("java.lang.RuntimeException", "A Java call failed.")
    {
    }

    public JavaException(string message)
        : this("java.lang.RuntimeException", message)
    {
    }

    public JavaException(string message, Exception innerException)
        : base(message, innerException) => JavaClassName = "java.lang.RuntimeException";

    public JavaException(string javaClassName, string message)
        : base(message) => JavaClassName = javaClassName;

    /// <summary>The dotted name of the Java exception class, e.g. "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }
}

/// <summary>Android found no installed app to handle a started intent.</summary>
public sealed class ActivityNotFoundException : JavaException
{
    public ActivityNotFoundException()
        : this("No Activity found to handle Intent")
    {
    }

    public ActivityNotFoundException(string message)
        : base("android.content.ActivityNotFoundException", message)
    {
    }

    public ActivityNotFoundException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
