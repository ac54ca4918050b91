/*
 * Checks that each operation of the link component passes its exact link to the engine's opener.
 * Press looks an operation up by name and runs it through the engine, as a button would, and the
 * links are then read back from the engine's record. The Links table feeds both the press test and
 * the check of the operation list, so its rows must match the component in name and order.
 */
using CarTuner.Engine.Links;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The link buttons: each press hands one fixed link to the system.</summary>
public sealed class LinkButtonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so the record of
    /// opened links starts empty every time.
    /// </summary>
    private readonly GameEngine _engine = new();
    private readonly Myket _links;

    public LinkButtonTests() => _links = _engine.CreateScene("Menu").CreateObject("Links").AddComponent<Myket>();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The argument is null because none of the operations takes a parameter, which a test below
    /// asserts.
    /// </summary>
    private void Press(string operation) =>
        _engine.Invoke(_links, ComponentTypeInfo.Of(typeof(Myket)).FindOperation(operation)!, null);

    public static TheoryData<string, string> Links => new()
    {
        { "MyketApp", "myket://comment?id=com.cartuner.game" }, // the comment page, not the details page
        { "Rubika", "https://rubika.ir/cartuner_game" },
        { "Instagram", "https://www.instagram.com/cartuner_game" },
        { "Aparat", "https://www.aparat.com/cartuner_game" },
        { "Brenkol", "myket://details?id=com.cartuner.brenkol" },
        { "Grufalt", "myket://details?id=com.cartuner.grufalt" },
        { "Mondrik", "myket://details?id=com.cartuner.mondrik" },
        { "Pelvast", "myket://details?id=com.cartuner.pelvast" },
        { "Email", "mailto:support@cartuner.example?subject=&body=" }, // support alone, empty subject and body
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_press_hands_its_link_over_again(string operation, string link)
    {
        // Two presses must give two entries, so a component that remembered its last link and
        // skipped a repeat would fail.
        Press(operation);
        Press(operation);

        Assert.Equal([link, link], _engine.Links.Opened);
        Assert.Empty(_engine.Faults.Entries);
    }

    [Fact]
    public void The_nine_operations_in_their_order_and_no_fields()
    {
        var info = ComponentTypeInfo.Of(typeof(Myket));
        // Nothing is sorted here: a new operation needs a row at the same position in Links.
        Assert.Equal(Links.Select(row => (string)row[0]), info.Operations.Select(o => o.Name));
        Assert.All(info.Operations, o => Assert.Null(o.ParameterType));
        Assert.Empty(info.Fields);
    }

    [Fact]
    public void A_link_reaches_the_engines_opener_unchanged()
    {
        // The list is shared with the Collector, so what the engine passes on can be read after
        // the call.
        var opened = new List<string>();
        using var engine = new GameEngine(new EngineOptions { LinkOpener = new Collector(opened) });
        engine.CreateScene("Menu").CreateObject("Links").AddComponent<Myket>().Email();

        Assert.Equal(["mailto:support@cartuner.example?subject=&body="], opened);
    }

    private sealed class Collector(List<string> opened) : ILinkOpener
    {
        public void Open(string link) => opened.Add(link);
    }
}
