/*
 * Drives the bridge as engine code would, by class, method and field names, and checks what comes
 * back. Java objects come from FindClass followed by Create or a static member, and calls on them
 * either return an object (Invoke) or nothing (InvokeVoid). The Intent and Activity helpers
 * prepare a start, and startActivity then leaves an entry in StartedIntents that the tests
 * compare. The remaining tests cover names, argument types and return kinds that must be refused,
 * and the bridge a new engine holds.
 */
using CarTuner.Engine.Links;
using CarTuner.Engine.Links.Java;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Java;

/// <summary>The desktop's stand-in for Android's Java classes: intents, URIs and the current activity.</summary>
public sealed class StandInJavaBridgeTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so installed apps and started
    /// intents never carry over from one case to the next.
    /// </summary>
    private readonly StandInJavaBridge _java = new();

    /// <summary>
    /// Calls a setter only for an argument that is not null, so a part left out stays unset and is
    /// recorded as null in the StartedIntent. An empty string still counts as given and is set.
    /// </summary>
    private IJavaObject Intent(string? action = null, string? data = null, string? package = null)
    {
        var intent = _java.FindClass("android.content.Intent").Create();
        if (action is not null)
        {
            intent.Invoke("setAction", action);
        }

        if (data is not null)
        {
            // setData is looked up by its argument's type and takes a Uri object, so the text must
            // go through Uri.parse first. Passing the text itself is one of the refused calls in
            // Misuses.
            intent.Invoke("setData", _java.FindClass("android.net.Uri").InvokeStatic("parse", data)!);
        }

        if (package is not null)
        {
            intent.Invoke("setPackage", package);
        }

        return intent;
    }

    private IJavaObject Activity() => _java.FindClass(_java.PlayerClassName).ReadStaticObject(_java.CurrentActivityField);

    [Theory]
    [InlineData("ACTION_VIEW", "android.intent.action.VIEW")]
    [InlineData("ACTION_EDIT", "android.intent.action.EDIT")]
    public void The_intent_actions_are_androids_constants(string field, string value) =>
        Assert.Equal(value, _java.FindClass("android.content.Intent").ReadStaticText(field));

    [Fact]
    public void The_setters_return_the_intent_itself()
    {
        var intent = _java.FindClass("android.content.Intent").Create();
        var uri = _java.FindClass("android.net.Uri").InvokeStatic("parse", "bazaar://x")!;

        // Same compares references: each setter must hand back the very object it was called on,
        // not an equal copy, so that calls can be chained.
        Assert.Same(intent, intent.Invoke("setAction", "a"));
        Assert.Same(intent, intent.Invoke("setData", uri));
        Assert.Same(intent, intent.Invoke("setPackage", "p"));
    }

    /// <summary>
    /// The data holds spaces, nothing at all, or a bad percent escape. Each must pass through
    /// Uri.parse unchanged and appear character for character in both the error message and the
    /// record.
    /// </summary>
    [Theory]
    [InlineData("bazaar://details?id= a b&c=d?e ")]
    [InlineData("")]
    [InlineData("not a uri at all %zz")]
    public void Starting_an_intent_records_it_and_without_an_app_for_its_package_fails_as_android_does(string data)
    {
        var intent = Intent("android.intent.action.VIEW", data, "com.farsitel.bazaar");

        // startActivity returns nothing, so it has to be called with InvokeVoid; Invoke looks for
        // a method that returns an object and fails.
        var error = Assert.Throws<ActivityNotFoundException>(() => Activity().InvokeVoid("startActivity", intent));

        Assert.Equal($"No Activity found to handle Intent {{ act=android.intent.action.VIEW dat={data} pkg=com.farsitel.bazaar }}", error.Message);
        Assert.Equal("android.content.ActivityNotFoundException", error.JavaClassName);
        // The start is recorded although it threw; the final false marks that no app took the
        // intent.
        Assert.Equal([new StartedIntent("android.intent.action.VIEW", data, "com.farsitel.bazaar", false)], _java.StartedIntents);
    }

    [Fact]
    public void An_installed_app_receives_the_intents_of_its_package_only()
    {
        _java.InstallApp("com.farsitel.bazaar");

        Activity().InvokeVoid("startActivity", Intent("A", "bazaar://", "com.farsitel.bazaar"));
        Assert.Throws<ActivityNotFoundException>(() => Activity().InvokeVoid("startActivity", Intent("A", "bazaar://", "com.other")));
        // Without a package the intent fails even though an app is installed, since only a
        // matching package finds one.
        Assert.Throws<ActivityNotFoundException>(() => Activity().InvokeVoid("startActivity", Intent("A")));

        Assert.Equal(
            [
                new StartedIntent("A", "bazaar://", "com.farsitel.bazaar", true),
                new StartedIntent("A", "bazaar://", "com.other", false),
                new StartedIntent("A", null, null, false),
            ],
            _java.StartedIntents);
    }

    /// <summary>
    /// Each row holds the Java error class expected, the call that must cause it, and a piece of
    /// the message naming what was wrong. The calls take the bridge as a parameter, so the static
    /// table shares no state between cases.
    /// </summary>
    public static TheoryData<string, Action<StandInJavaBridge>, string> Misuses => new()
    {
        { "java.lang.ClassNotFoundException", j => j.FindClass("android.content.Intnt"), "'android.content.Intnt'" },
        { "java.lang.NoSuchFieldError", j => j.FindClass("android.content.Intent").ReadStaticText("ACTION_JUMP"), "no static field 'ACTION_JUMP'" },
        { "java.lang.NoSuchFieldError", j => j.FindClass(j.PlayerClassName).ReadStaticText(j.CurrentActivityField), "is not a text" },
        { "java.lang.NoSuchFieldError", j => j.FindClass("android.content.Intent").ReadStaticObject("ACTION_VIEW"), "is not an object" },
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.content.Intent").Create().Invoke("setFlags", "1"), "setFlags(java.lang.String)" },
        // Chosen by the argument types: a text is a Java string, a Java object its own class.
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.content.Intent").Create().Invoke("setData", "bazaar://"), "setData(java.lang.String)" },
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.content.Intent").Create().Invoke("setAction"), "setAction()" },
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.net.Uri").Create(), "constructor <init>()" },
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.content.Intent").Create("a"), "<init>(java.lang.String)" },
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.net.Uri").InvokeStatic("parse", j.FindClass("android.content.Intent").Create()), "parse(android.content.Intent)" },
        // What a method returns is part of its signature.
        { "java.lang.NoSuchMethodError", j => j.FindClass("android.content.Intent").Create().InvokeVoid("setAction", "a"), "a void method setAction" },
        { "java.lang.NoSuchMethodError", j => j.FindClass(j.PlayerClassName).ReadStaticObject(j.CurrentActivityField).Invoke("startActivity", j.FindClass("android.content.Intent").Create()), "an object-returning method startActivity" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void An_unknown_class_field_or_method_fails_with_a_clear_java_error(string javaError, Action<StandInJavaBridge> misuse, string named)
    {
        // Throws accepts only this exact exception type, so a derived one would fail the test.
        var error = Assert.Throws<JavaException>(() => misuse(_java));

        Assert.Equal(javaError, error.JavaClassName);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        // Matters most for the last row, which passes an intent to startActivity through Invoke:
        // the call must be refused before anything is recorded.
        Assert.Empty(_java.StartedIntents);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(null)]
    public void An_argument_that_is_neither_a_text_nor_a_java_object_is_refused(object? argument)
    {
        var intent = _java.FindClass("android.content.Intent").Create();

        // A value of the wrong kind is the caller's mistake, so it gives a .NET ArgumentException
        // and not a Java error. The exact type is required, so an ArgumentNullException for the
        // null case would fail too.
        var error = Assert.Throws<ArgumentException>(() => intent.Invoke("setAction", argument!));

        Assert.Contains(argument is null ? "null" : "Int32", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_stand_in_is_the_engines_default_bridge_and_its_intent_log()
    {
        using var engine = new GameEngine();
        Assert.IsType<StandInJavaBridge>(engine.Java);
        // IsAssignableFrom returns the bridge cast to IIntentLog, which shows that one object
        // serves both roles and starts with an empty log.
        Assert.Empty(Assert.IsAssignableFrom<IIntentLog>(engine.Java).StartedIntents);
    }
}
