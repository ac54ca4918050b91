/*
 * Checks that a label bound to a component's field shows the current value whenever it is read,
 * with no frame run in between. BoundText.Create ties a component, a field name, an optional list
 * field and a format together; the tests then change the component and read the label both as a
 * string (Text) and as characters (TextChars), which must agree. Two tests also measure that
 * reading the characters allocates nothing, and one checks that Validate refuses bad bindings.
 * LapClock, at the end, supplies a field whose text changes inside one lasting buffer.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>A label whose text follows a component's field, as the garage's "Hood 2/4" rows use.</summary>
public sealed class BoundTextTests
{
    /// <summary>
    /// Each row gives a format, the value for Speed and the expected text. Speed serves as a
    /// zero-based index into three colours: 0 is position 1, 2 is Gold, and 3 or -1 falls outside
    /// the list, so the name becomes "-". In the last row a doubled brace yields a literal one, so
    /// 7 gives {7}, and the format 00 pads the count 3 to 03.
    /// </summary>
    public static TheoryData<string, int, string> Formats() => new()
    {
        { "{value}", 2, "2" },
        { "Hood {position}/{count}", 0, "Hood 1/3" },
        { "Hood {position}/{count}  {name}", 2, "Hood 3/3  Gold" },
        { "{name}", 3, "-" },
        { "{name}", -1, "-" },
        { "{{{value}}} of {count:00}", 7, "{7} of 03" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Renders_the_field_as_it_stands(string format, int speed, string expected)
    {
        using var engine = new GameEngine();
        var scene = engine.CreateScene("Garage");
        var car = scene.CreateObject("Car");
        var dashboard = car.AddComponent<Dashboard>();
        dashboard.Colors = [scene.CreateObject("Red", car), scene.CreateObject("Blue", car), scene.CreateObject("Gold", car)];
        var label = scene.CreateObject("Label").SetUi(UiKind.Label);
        label.Text = "fixed";
        label.TextFrom = BoundText.Create(dashboard, nameof(Dashboard.Speed), nameof(Dashboard.Colors), format);

        // Speed is set after the binding is made, so a text captured at creation would fail.
        dashboard.Speed = speed;

        Assert.Equal(expected, label.Text);
        // The characters drawn say the same, made without a string.
        Assert.Equal(expected, label.TextChars.ToString());
        // The expected text no longer applies after this step, so the two readings are compared
        // with each other; for {name} the index goes from -1 to 0, the first colour.
        dashboard.Speed = speed + 1;
        Assert.Equal(label.Text, label.TextChars.ToString());
    }

    [Fact]
    public void Follows_changes_of_the_field_and_of_the_list()
    {
        using var engine = new GameEngine();
        var scene = engine.CreateScene("Garage");
        var dashboard = scene.CreateObject("Car").AddComponent<Dashboard>();
        var label = scene.CreateObject("Label").SetUi(UiKind.Label);
        label.TextFrom = BoundText.Create(dashboard, nameof(Dashboard.Fuel), format: "{value:0.0} l");

        Assert.Equal("0.5 l", label.Text);
        dashboard.Fuel = 12.34f;
        Assert.Equal("12.3 l", label.Text);
        Assert.Equal("12.3 l", label.TextChars.ToString());

        // A number that moves every frame (a speed) is drawn without making anything.
        var plain = scene.CreateObject("Plain").SetUi(UiKind.Label);
        plain.TextFrom = BoundText.Create(dashboard, nameof(Dashboard.Fuel));
        // Both labels are read once before the measurement, which keeps one-time allocations of a
        // first read out of the count.
        var shown = label.TextChars.Length + plain.TextChars.Length;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            dashboard.Fuel = 10 + (i * 0.37f);
            // Adding up the lengths makes both labels produce their characters for every new
            // value.
            shown += label.TextChars.Length + plain.TextChars.Length;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(shown > 0);
        Assert.Equal(dashboard.Fuel.ToString(System.Globalization.CultureInfo.InvariantCulture), plain.TextChars.ToString());
        Assert.Equal(plain.Text, plain.TextChars.ToString());
    }

    [Theory]
    [InlineData("{position}", "Fuel", null, "{position} needs an integer field")]
    [InlineData("{count}", "Speed", null, "{count} needs \"countOf\"")]
    [InlineData("{value", "Speed", null, "without its '}'")]
    [InlineData("value}", "Speed", null, "a '}' without its '{'")]
    [InlineData("{value}", "Speed", "Label", "is not a list")]
    public void A_bad_binding_is_refused_with_what_is_wrong(string format, string field, string? countOf, string expected)
    {
        // Validate takes the component's type, so a binding can be refused without an instance.
        var error = Assert.Throws<ArgumentException>(() => BoundText.Validate(typeof(Dashboard), field, countOf, format));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_file_label_follows_its_component_once_built()
    {
        using var content = new ContentFixture("Garage");
        content.Scene("Garage", """
            { "objects": [
              { "name": "Car", "components": [ { "type": "Dashboard", "fields": { "Speed": 4 } } ] },
              { "name": "Read", "ui": { "kind": "label", "text": "before", "textFrom": { "target": "Car", "component": "Dashboard", "field": "Speed", "format": "{value} km/h" } } }
            ] }
            """);
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var scene = engine.OpenScene(folder.Prepare("Garage"));

        Assert.Equal("4 km/h", scene.Find("Read")!.Ui!.Text);
        // The change comes after the scene is built, so the label must be tied to the live
        // component and not to the 4 in the file.
        scene.Find("Car")!.FindComponent<Dashboard>()!.Speed = 9;
        Assert.Equal("9 km/h", scene.Find("Read")!.Ui!.Text);
    }

    [Theory]
    [InlineData("{value}", "")]
    [InlineData("Lap {count:0}: {value}!", "Lap 2: ")]
    public void A_text_buffer_is_shown_as_it_changes_in_place(string format, string before)
    {
        using var engine = new GameEngine();
        var scene = engine.CreateScene("Race");
        var clock = scene.CreateObject("Car").AddComponent<LapClock>();
        clock.Laps = [scene.CreateObject("A"), scene.CreateObject("B")];
        var label = scene.CreateObject("Label").SetUi(UiKind.Label);
        label.TextFrom = BoundText.Create(clock, nameof(LapClock.Shown), nameof(LapClock.Laps), format);
        var after = format.EndsWith('!') ? "!" : "";

        Assert.Equal($"{before}0:00.00{after}", label.Text);
        Assert.Equal($"{before}0:00.00{after}", label.TextChars.ToString());
        // The field keeps the same buffer object and only its content changes, so comparing
        // references would miss this update.
        clock.Shown.Set("0:12.34");
        Assert.Equal($"{before}0:12.34{after}", label.TextChars.ToString());
        Assert.Equal($"{before}0:12.34{after}", label.Text);
        clock.Shown.Set("10:00.00");
        // The new text is one character longer than the last. Text is read first this time and
        // TextChars first above, so neither can rely on the other having refreshed it.
        Assert.Equal($"{before}10:00.00{after}", label.Text);
        Assert.Equal($"{before}10:00.00{after}", label.TextChars.ToString());
    }

    [Fact]
    public void Drawing_a_text_buffer_that_changes_every_frame_makes_nothing()
    {
        using var engine = new GameEngine();
        var scene = engine.CreateScene("Race");
        var clock = scene.CreateObject("Car").AddComponent<LapClock>();
        clock.Laps = [scene.CreateObject("A")];
        var plain = scene.CreateObject("Plain").SetUi(UiKind.Label);
        plain.TextFrom = BoundText.Create(clock, nameof(LapClock.Shown));
        var framed = scene.CreateObject("Framed").SetUi(UiKind.Label);
        framed.TextFrom = BoundText.Create(clock, nameof(LapClock.Shown), nameof(LapClock.Laps), "Lap {count}  {value}");
        // The digits are edited in stack memory, so preparing each text adds nothing to the
        // measured heap bytes.
        Span<char> text = stackalloc char[8];
        "0:00.00".CopyTo(text);
        var shown = 0;
        shown += plain.TextChars.Length + framed.TextChars.Length;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var hundredths = 1; hundredths <= 500; hundredths++)
        {
            // Indexes 5 and 6 are the two digits after the dot: 37 gives "0:00.37", and 500 wraps
            // round to "0:00.00".
            text[5] = (char)('0' + (hundredths / 10 % 10));
            text[6] = (char)('0' + (hundredths % 10));
            clock.Shown.Set(text[..7]);
            shown += plain.TextChars.Length + framed.TextChars.Length;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One read before the loop and 500 in it, of 7 characters for the plain label and 14 for
        // the framed one, whose "Lap 1  " adds 7.
        Assert.Equal(((1 + 500) * 7) + ((1 + 500) * 14), shown);
        Assert.Equal("Lap 1  0:00.00", framed.TextChars.ToString());
    }
}

/// <summary>A clock that writes its text in place.</summary>
public sealed class LapClock : GameComponent
{
    /// <summary>
    /// Being readonly, the field holds one buffer for the clock's whole life; its text changes
    /// through Set.
    /// </summary>
    public readonly TextBuffer Shown = new("0:00.00");
    public ISceneObject?[] Laps = [];
}
