/*
 * Checks the intents that the two store components send when their buttons are pressed. The tests
 * share a Java bridge with the engine: a press runs the operation through the engine, the bridge
 * records the intent, and the test reads it back with any fault logged. Whether the intent is
 * delivered depends on the packages installed on the bridge beforehand. The Presses table drives
 * both outcomes, so each row is checked with and without the store app.
 */
using CarTuner.Engine.Links;
using CarTuner.Engine.Links.Java;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The store buttons: one intent to the Cafe Bazaar app per press, through the desktop's Java stand-in.</summary>
public sealed class StoreIntentTests : IDisposable
{
    private const string View = "android.intent.action.VIEW";
    private const string Edit = "android.intent.action.EDIT";
    /// <summary>
    /// The package is used both as the expected target of each intent and as the app to install, so
    /// the two cannot drift apart.
    /// </summary>
    private const string Store = "com.farsitel.bazaar";

    /// <summary>
    /// The test keeps its own reference so that it can install apps and read the intents while the
    /// engine uses the same object.
    /// </summary>
    private readonly StandInJavaBridge _java = new();
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    public StoreIntentTests()
    {
        _engine = new GameEngine(new EngineOptions { Java = _java });
        _scene = _engine.CreateScene("Menu");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The object is named after the type because the fault's path is later compared with that
    /// name, such as "CafeIntentButton".
    /// </summary>
    private GameComponent Button(Type type) => _scene.CreateObject($"{type.Name}Button").AddComponent(type);

    /// <summary>Presses the button as the UI does: a fault is logged, not thrown.</summary>
    private void Press(GameComponent button, string operation, string argument) =>
        _engine.Invoke(button, ComponentTypeInfo.Of(button.GetType()).FindOperation(operation)!, argument);

    /// <summary>
    /// Each row gives the component, operation and argument, then the expected action and data.
    /// Both classes are listed because their Like differs: for the same argument one puts it in the
    /// link and the other uses a fixed link.
    /// </summary>
    public static TheoryData<Type, string, string, string, string> Presses => new()
    {
        { typeof(CafeIntent), "OpenAPP", "com.example.racer", View, "bazaar://details?id=com.example.racer" },
        { typeof(Cafebazaar), "OpenAPP", "com.example.racer", View, "bazaar://details?id=com.example.racer" },
        { typeof(CafeIntent), "Like", "com.example.racer", Edit, "bazaar://details?id=com.example.racer" },
        { typeof(Cafebazaar), "Like", "com.example.racer", Edit, "bazaar://com.cartuner.game" }, // always this game
        { typeof(Cafebazaar), "Like", "", Edit, "bazaar://com.cartuner.game" },
        { typeof(CafeIntent), "OpenDeveloperWeb", "dev42", View, "bazaar://collection?slug=by_author&aid=dev42" },
        { typeof(Cafebazaar), "OpenDeveloperWeb", "dev42", View, "bazaar://collection?slug=by_author&aid=dev42" },
        { typeof(CafeIntent), "OpenAPP", "", View, "bazaar://details?id=" },
        { typeof(CafeIntent), "Like", "", Edit, "bazaar://details?id=" },
        { typeof(Cafebazaar), "OpenDeveloperWeb", "", View, "bazaar://collection?slug=by_author&aid=" },
        // Appended as it stands: no trimming, escaping or encoding.
        { typeof(CafeIntent), "OpenAPP", " a b&c=d?e ", View, "bazaar://details?id= a b&c=d?e " },
        { typeof(Cafebazaar), "OpenDeveloperWeb", "Team A&B?x=1", View, "bazaar://collection?slug=by_author&aid=Team A&B?x=1" },
        { typeof(CafeIntent), "Like", "%20ü", Edit, "bazaar://details?id=%20ü" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_starts_one_intent_to_the_store_which_the_desktop_cannot_deliver(Type type, string operation, string argument, string action, string data)
    {
        var button = Button(type);

        Press(button, operation, argument);

        // The intent is recorded even though its delivery fails, so the log shows attempts and not
        // just successes.
        Assert.Equal([new StartedIntent(action, data, Store, Delivered: false)], _java.StartedIntents);
        // The cast gives null if the engine's bridge keeps no intent log, which would fail this
        // check as well as a different object would.
        Assert.Same(_java, _engine.Java as IIntentLog);
        // No store app here: starting the activity fails as on a phone without it, and play goes on.
        var fault = Assert.Single(_engine.Faults.Entries);
        Assert.Equal(($"{type.Name}Button", type.Name, operation), (fault.ObjectPath, fault.Component, fault.Operation));
        // Doubled braces print as single ones, so the text ends in "Intent { act=... dat=...
        // pkg=com.farsitel.bazaar }" with the row's action and data filled in.
        Assert.Equal($"ActivityNotFoundException: No Activity found to handle Intent {{ act={action} dat={data} pkg={Store} }}", fault.Message);
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void With_the_store_app_installed_the_intent_is_delivered(Type type, string operation, string argument, string action, string data)
    {
        // The app must be installed before the press, because each recorded intent carries the
        // delivery result of its own attempt.
        _java.InstallApp(Store);

        Press(Button(type), operation, argument);

        Assert.Equal([new StartedIntent(action, data, Store, Delivered: true)], _java.StartedIntents);
        Assert.Empty(_engine.Faults.Entries);
    }

    [Fact]
    public void An_app_of_another_package_does_not_receive_the_store_intent()
    {
        // Having some app installed is not enough: the intent names the store's package, so
        // delivery needs that very one.
        _java.InstallApp("com.example.browser");

        Press(Button(typeof(CafeIntent)), "OpenAPP", "x");

        Assert.False(Assert.Single(_java.StartedIntents).Delivered);
        Assert.Single(_engine.Faults.Entries);
    }

    [Fact]
    public void Every_press_builds_a_new_intent_nothing_is_kept_between_presses()
    {
        // One component takes all four presses, so anything it kept from an earlier press could
        // leak into a later intent. The first two are identical and must still give two entries,
        // and the Like between two OpenAPP calls must not change the action of the last.
        var twin = (CafeIntent)Button(typeof(CafeIntent));

        Press(twin, "OpenAPP", "com.example.one");
        Press(twin, "OpenAPP", "com.example.one");
        Press(twin, "Like", "com.example.two");
        Press(twin, "OpenAPP", "com.example.three");

        Assert.Equal(
            [
                new StartedIntent(View, "bazaar://details?id=com.example.one", Store, false),
                new StartedIntent(View, "bazaar://details?id=com.example.one", Store, false),
                new StartedIntent(Edit, "bazaar://details?id=com.example.two", Store, false),
                new StartedIntent(View, "bazaar://details?id=com.example.three", Store, false),
            ],
            _java.StartedIntents);
        // Repeats of one fault from one place are counted, not listed again.
        Assert.Equal(4, _engine.Faults.Total);
        Assert.Empty(ComponentTypeInfo.Of(typeof(CafeIntent)).Fields);
        Assert.Empty(ComponentTypeInfo.Of(typeof(Cafebazaar)).Fields);
    }

    /// <summary>
    /// The direct call bypasses the engine's Invoke, which would log the exception as a fault, so
    /// here it reaches the caller.
    /// </summary>
    [Fact]
    public void The_default_engine_uses_the_stand_in_and_called_directly_the_failure_comes_out_of_the_operation()
    {
        using var engine = new GameEngine();
        var button = engine.CreateScene("Menu").CreateObject("Rate").AddComponent<Cafebazaar>();

        // The argument "ignored" must not appear in the link, as this Like uses a fixed one.
        var error = Assert.Throws<ActivityNotFoundException>(() => button.Like("ignored"));

        Assert.Contains("dat=bazaar://com.cartuner.game", error.Message, StringComparison.Ordinal);
        // The intent is logged before the failure is thrown, so one entry remains after the
        // exception.
        Assert.Single(((IIntentLog)engine.Java).StartedIntents);
    }
}
