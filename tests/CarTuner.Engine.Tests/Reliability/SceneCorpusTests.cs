using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Tests.SceneFiles;
using CarTuner.Reliability;
using CarTuner.Reliability.Scenes;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>
/// Broken copies of scene files, loaded by name and in the background by build index: one clear
/// error naming the file and the place, no crash, no hang, and the open scene stays.
/// (Full size: cartuner-reliability scenes.)
/// </summary>
public sealed class SceneCorpusTests
{
    /// <summary>Far beyond any load of these files on a loaded machine: only a real hang reaches it.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(10);

    /// <summary>A small scene with every kind of value a mutation can break: paths, lists, a camera, a slider, a button.</summary>
    private const string Rich = """
        // A car with a dashboard and a button.
        {
          "objects": [
            {
              "name": "Car", "position": [0, 1, 0], "rotation": [0, 90, 0],
              "shape": { "kind": "box", "size": [2, 1, 4], "color": "#d03030" },
              "camera": { "fov": 60 }, "collider": { "size": [2, 1, 4] }, "body": "kinematic",
              "children": [ { "name": "Wheel" }, { "name": "Seat", "active": false } ],
              "components": [
                { "type": "Radio" },
                { "type": "Dashboard", "fields": { "Speed": 3, "Fuel": 0.25, "Gear": "Drive", "Lights": true, "Label": "dash",
                  "Target": "Car/Wheel", "Colors": ["Car/Wheel", null, "Car/Seat"], "Cam": "Car", "Volume": "Ui/Volume", "Gate": "Car" } }
              ]
            },
            {
              "name": "Ui",
              "children": [
                { "name": "Volume", "ui": { "kind": "slider", "rect": [0, 0, 100, 20], "value": 0.5 } },
                { "name": "Tune", "ui": { "kind": "button", "text": "Tune", "onClick": { "target": "Car", "component": "Radio", "operation": "Tune", "argument": 3 } } }
              ]
            },
          ]
        }
        """;

    [Fact]
    public void Every_kind_of_break_in_a_scene_with_every_kind_of_value_is_one_clear_error()
    {
        using var content = new ContentFixture("Other", "Rich");
        content.Scene("Other", """{ "objects": [ { "name": "Stay" } ] }""").Scene("Rich", Rich);
        using var work = new ContentFixture();

        // The very large files at a test's size (the full 100,000 objects are cartuner-reliability scenes'); the timeout only guards against a hang.
        var report = SceneCorpus.Run(new SceneCorpusOptions { Content = content.Directory, Work = work.Directory, Seed = 7, PerKind = 3, ManyObjects = 2_000, Timeout = HangGuard, Scenes = ["Rich"] });

        Assert.Empty(report.Failures.Select(f => $"{f.Kind} {f.Way} ({f.What}): {f.Outcome}: {f.Message}"));
        // Every kind made files, and the kinds that must break the file were all rejected.
        Assert.Equal(Enum.GetValues<MutationKind>().Order(), report.Results.Select(r => r.Kind).Distinct().Order());
        Assert.True(report.Count(LoadOutcome.RejectedClearly) > 100, report.ToString());
    }

    [Fact]
    public void Broken_copies_of_the_smallest_shipped_scene_are_each_one_clear_error()
    {
        var shipped = Repository.Content(null);
        var folder = ContentFolder.Open(shipped);
        var smallest = Enumerable.Range(0, folder.BuildList.Count).MinBy(i => new FileInfo(folder.SceneFile(i)).Length);
        using var work = new ContentFixture();

        var report = SceneCorpus.Run(new SceneCorpusOptions { Content = shipped, Work = work.Directory, Seed = 3, PerKind = 1, Large = false, Timeout = HangGuard, Scenes = [folder.BuildList[smallest]] });

        Assert.Empty(report.Failures.Select(f => $"{f.Kind} {f.Way} ({f.What}): {f.Outcome}: {f.Message}"));
        Assert.True(report.Count(LoadOutcome.RejectedClearly) > 20, report.ToString());
    }
}
