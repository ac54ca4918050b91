using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Links.Java;

/// <summary>
/// The Java bridge of the desktop, where Android is not present: a small stand-in for the few
/// Android classes the game uses — <c>android.content.Intent</c>, <c>android.net.Uri</c> and the
/// player class with its current activity. Starting an intent records it; it is delivered only
/// when an app installed here handles its package, and otherwise fails as on a phone without
/// that app (<see cref="ActivityNotFoundException"/>).
/// </summary>
public sealed class StandInJavaBridge : IJavaBridge, IIntentLog
{
    private const string Text = "java.lang.String";
    private const string IntentClass = "android.content.Intent";
    private const string UriClass = "android.net.Uri";
    private const string ActivityClass = "android.app.Activity";

    private readonly Dictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _installed = new(StringComparer.Ordinal);
    private readonly RecentList<StartedIntent> _started = new();

    public StandInJavaBridge()
    {
        var intent = Add(new JavaClass(IntentClass));
        intent.Constructor([], _ => new IntentObject(intent))
            // Android's own values of the action constants.
            .StaticField("ACTION_VIEW", "android.intent.action.VIEW")
            .StaticField("ACTION_EDIT", "android.intent.action.EDIT")
            .Method("setAction", [Text], IntentClass, (self, a) => ((IntentObject)self!).With(o => o.Action = (string)a[0]))
            .Method("setData", [UriClass], IntentClass, (self, a) => ((IntentObject)self!).With(o => o.Data = (UriObject)a[0]))
            .Method("setPackage", [Text], IntentClass, (self, a) => ((IntentObject)self!).With(o => o.Package = (string)a[0]));

        var uri = Add(new JavaClass(UriClass));
        uri.StaticMethod("parse", [Text], UriClass, a => new UriObject(uri, (string)a[0]));

        var activity = Add(new JavaClass(ActivityClass));
        activity.Method("startActivity", [IntentClass], null, (_, a) => StartActivity((IntentObject)a[0]));

        Add(new JavaClass(PlayerClassName)).StaticField(CurrentActivityField, new JavaInstance(activity));
    }

    public string PlayerClassName => "cartuner.GamePlayer";

    public string CurrentActivityField => "currentActivity";

    /// <summary>Every intent started, in order, whether or not an app received it.</summary>
    public IReadOnlyList<StartedIntent> StartedIntents => _started;

    /// <exception cref="JavaException">No such class here (java.lang.ClassNotFoundException).</exception>
    public IJavaClass FindClass(string dottedName) =>
        _classes.GetValueOrDefault(dottedName)
        ?? throw new JavaException("java.lang.ClassNotFoundException", $"The Java class '{dottedName}' is not available on this platform (known: {string.Join(", ", _classes.Keys)}).");

    /// <summary>Installs an app that receives the intents bound to its package.</summary>
    public void InstallApp(string packageName) => _installed.Add(packageName);

    private JavaClass Add(JavaClass javaClass)
    {
        _classes.Add(javaClass.Name, javaClass);
        return javaClass;
    }

    private object? StartActivity(IntentObject intent)
    {
        // Android resolves an intent bound to a package only among that package's activities.
        var delivered = intent.Package is { } package && _installed.Contains(package);
        _started.Add(new StartedIntent(intent.Action, intent.Data?.Text, intent.Package, delivered));
        return delivered ? null : throw new ActivityNotFoundException($"No Activity found to handle {intent}");
    }

    private sealed class IntentObject(JavaClass javaClass) : JavaInstance(javaClass)
    {
        public string? Action { get; set; }

        public UriObject? Data { get; set; }

        public string? Package { get; set; }

        /// <summary>The setters return the intent itself, as Android's do.</summary>
        public IntentObject With(Action<IntentObject> change)
        {
            change(this);
            return this;
        }

        // Android's short form: Intent { act=… dat=… pkg=… }.
        public override string ToString() =>
            "Intent { " + string.Join(' ', new[] { ("act", Action), ("dat", Data?.Text), ("pkg", Package) }
                .Where(p => p.Item2 is not null).Select(p => $"{p.Item1}={p.Item2}")) + " }";
    }

    private sealed class UriObject(JavaClass javaClass, string text) : JavaInstance(javaClass)
    {
        /// <summary>The text parsed, unchanged.</summary>
        public string Text { get; } = text;

        public override string ToString() => Text;
    }
}
