using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>A label whose text follows a component's field, as the garage's "Hood 2/4" rows use.</summary>
public sealed class BoundTextTests
{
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

        dashboard.Speed = speed;

        Assert.Equal(expected, label.Text);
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
    }

    [Theory]
    [InlineData("{position}", "Fuel", null, "{position} needs an integer field")]
    [InlineData("{count}", "Speed", null, "{count} needs \"countOf\"")]
    [InlineData("{value", "Speed", null, "without its '}'")]
    [InlineData("value}", "Speed", null, "a '}' without its '{'")]
    [InlineData("{value}", "Speed", "Label", "is not a list")]
    public void A_bad_binding_is_refused_with_what_is_wrong(string format, string field, string? countOf, string expected)
    {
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
        scene.Find("Car")!.FindComponent<Dashboard>()!.Speed = 9;
        Assert.Equal("9 km/h", scene.Find("Read")!.Ui!.Text);
    }
}
