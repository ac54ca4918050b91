using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Links.Java;

/// <summary>The code behind a stand-in Java method: the object it is called on (null for static ones) and the arguments.</summary>
internal delegate object? JavaBody(JavaInstance? self, object[] arguments);

/// <summary>A constructor or method of a stand-in Java class: its parameter types and, for methods, what it returns (null for void).</summary>
internal sealed record JavaMember(string Name, string[] Parameters, string? Returns, JavaBody Body)
{
    public const string ObjectType = "java.lang.Object";

    public bool Accepts(string[] argumentTypes) =>
        argumentTypes.Length == Parameters.Length
        && argumentTypes.Select((type, i) => Parameters[i] == type || Parameters[i] == ObjectType).All(match => match);

    public override string ToString() => $"{Returns ?? "void"} {Name}({string.Join(", ", Parameters)})";
}

/// <summary>
/// A stand-in Java class, and the handle to it: constructors, static fields and static and
/// instance methods, chosen the way Java does, by name and by the types of the arguments.
/// Anything not declared fails with a clear <see cref="JavaException"/>.
/// </summary>
internal sealed class JavaClass(string name) : IJavaClass
{
    private const string StringType = "java.lang.String";
    private readonly List<JavaMember> _constructors = [];
    private readonly List<JavaMember> _staticMethods = [];
    private readonly List<JavaMember> _methods = [];
    private readonly Dictionary<string, object> _staticFields = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public JavaClass Constructor(string[] parameters, Func<object[], JavaInstance> body)
    {
        _constructors.Add(new JavaMember("<init>", parameters, Name, (_, args) => body(args)));
        return this;
    }

    /// <summary>Declares a static field holding a text or a Java object.</summary>
    public JavaClass StaticField(string field, object value)
    {
        _staticFields.Add(field, value);
        return this;
    }

    public JavaClass StaticMethod(string method, string[] parameters, string? returns, Func<object[], object?> body)
    {
        _staticMethods.Add(new JavaMember(method, parameters, returns, (_, args) => body(args)));
        return this;
    }

    public JavaClass Method(string method, string[] parameters, string? returns, JavaBody body)
    {
        _methods.Add(new JavaMember(method, parameters, returns, body));
        return this;
    }

    public IJavaObject Create(params object[] arguments) =>
        (IJavaObject)Find(_constructors, "<init>", arguments, returnsObject: true, "constructor").Body(null, arguments)!;

    public string ReadStaticText(string field) =>
        _staticFields.GetValueOrDefault(field) as string ?? throw NoField(field, StringType);

    public IJavaObject ReadStaticObject(string field) =>
        _staticFields.GetValueOrDefault(field) as JavaInstance ?? throw NoField(field, "an object");

    public IJavaObject? InvokeStatic(string method, params object[] arguments) =>
        (IJavaObject?)Find(_staticMethods, method, arguments, returnsObject: true, "static method").Body(null, arguments);

    internal object? Invoke(JavaInstance self, string method, object[] arguments, bool returnsObject) =>
        Find(_methods, method, arguments, returnsObject, "method").Body(self, arguments);

    private JavaMember Find(List<JavaMember> members, string method, object[] arguments, bool returnsObject, string kind)
    {
        var types = arguments.Select(JavaTypeOf).ToArray();
        var named = members.Where(m => m.Name == method).ToList();
        var found = named.Find(m => m.Accepts(types) && (m.Returns is not null) == returnsObject);
        if (found is not null)
        {
            return found;
        }

        var wanted = $"{(returnsObject ? "an object-returning" : "a void")} {kind} {method}({string.Join(", ", types)})";
        var known = named.Count == 0 ? "none of that name" : string.Join("; ", named);
        throw new JavaException("java.lang.NoSuchMethodError", $"{Name} has no {wanted} (declared: {known}).");
    }

    private JavaException NoField(string field, string type) =>
        new("java.lang.NoSuchFieldError", _staticFields.ContainsKey(field)
            ? $"The static field {Name}.{field} is not {(type == StringType ? "a text" : type)}."
            : $"{Name} has no static field '{field}'.");

    /// <summary>The Java type a bridge argument goes over as: a text as a Java string, a Java object as its own class.</summary>
    private static string JavaTypeOf(object? argument) => argument switch
    {
        string => StringType,
        JavaInstance o => o.Class.Name,
        null => throw new ArgumentException("A null argument has no Java type to choose a method by."),
        _ => throw new ArgumentException($"A {argument.GetType().Name} cannot go over to Java: only texts and Java objects can."),
    };
}

/// <summary>An object of a stand-in Java class.</summary>
internal class JavaInstance(JavaClass javaClass) : IJavaObject
{
    public JavaClass Class { get; } = javaClass;

    public IJavaObject? Invoke(string method, params object[] arguments) => (IJavaObject?)Class.Invoke(this, method, arguments, returnsObject: true);

    public void InvokeVoid(string method, params object[] arguments) => Class.Invoke(this, method, arguments, returnsObject: false);

    public override string ToString() => $"{Class.Name}@{GetHashCode():x}";
}
