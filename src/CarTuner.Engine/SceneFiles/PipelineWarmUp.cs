namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A small scene and shared tree of text of their own, read through every stage a level's load
/// goes through (instances, overrides, mirrors, the parts of each kind, components with fields of
/// several kinds, a button's and a text's bindings), so that a worker loads the code of those
/// stages while the main thread is still reading the command line and the build list; then built
/// into objects and components, on an engine of its own with no physics, whose scene is never
/// opened (no hook runs). Nothing of it is kept: its shared tree lives in a library of its own and
/// its engine is thrown away. The components are the game's own (a few plain ones the levels use,
/// whose fields hold only what the scene gives them): where one is renamed, the warm-up's test fails.
/// </summary>
internal static class PipelineWarmUp
{
    private const string Tree = """
        {
          "name": "Post",
          "children": [
            { "name": "Base", "position": [0, 0.5, 0], "shape": { "kind": "cylinder", "size": [0.2, 1, 0.2], "color": "#2a2d33" }, "collider": { "size": [0.2, 1, 0.2] } },
            { "name": "Top", "position": [0, 1.1, 0], "rotation": [0, 45, 0], "shape": { "kind": "sphere", "size": [0.4, 0.4, 0.4], "color": "#ffe6a0" } },
            { "name": "Left", "position": [-1, 0, 0], "shape": { "kind": "box", "size": [1, 1, 1], "color": "#3a3c42ff" } },
            { "name": "Right", "mirrorOf": "Left" }
          ]
        }
        """;

    private const string Scene = """
        {
          "environment": { "sky": "#2e3566", "horizon": "#e3875a", "sun": { "direction": [0.75, -0.62, 0.22], "color": "#ffb07a", "intensity": 0.62 }, "ambient": 0.4, "fog": { "color": "#b77a68", "start": 70, "end": 320 } },
          "objects": [
            { "name": "Ground", "position": [0, -0.02, 0], "shape": { "kind": "plane", "size": [80, 0, 130], "color": "#2d3036" } },
            { "name": "Solid", "position": [0, -0.5, 0], "collider": { "size": [80, 1, 130], "center": [0, 0, 0] } },
            {
              "name": "Row",
              "children": [
                { "name": "P1", "prefab": "warm/Post", "position": [1, 0, 2], "rotation": [0, 90, 0] },
                { "name": "P2", "prefab": "warm/Post", "position": [3, 0, 2], "scale": [1, 2, 1] },
                { "name": "P3", "prefab": "warm/Post", "active": false },
                { "name": "P4", "prefab": "warm/Post", "overrides": { "Top": { "position": [0, 2, 0], "shape": { "kind": "sphere", "size": [1, 1, 1], "color": "#ff0000" } } },
                  "children": [{ "name": "Extra", "shape": { "kind": "box", "size": [1, 1, 1], "color": "#00ff00" } }] }
              ]
            },
            { "name": "Car", "position": [0, 0.05, 8], "collider": { "size": [1.9, 1.1, 4.4], "center": [0, 0.9, 0] }, "body": "dynamic" },
            { "name": "Eye", "position": [0, 2.3, -6.8], "rotation": [12, 0, 0], "camera": { "fov": 60, "enabled": true } },
            { "name": "Hidden", "active": false, "children": [{ "name": "Inner", "prefab": "warm/Post" }] },
            { "name": "Spin", "components": [{ "type": "Rotator", "fields": { "speed": 45 } }] },
            { "name": "Cams", "components": [{ "type": "MyCamera", "fields": { "Cam1": "Eye" } }] },
            { "name": "Pick", "components": [{ "type": "SelectPlayer", "fields": { "BikeNumber": 1, "Bikes": { "childrenOf": "Row" } } }] },
            { "name": "Hole", "collider": { "size": [2, 1, 4], "trigger": true }, "components": [{ "type": "Hazard", "fields": { "What": "A hole." } }] },
            {
              "name": "Ui",
              "children": [
                { "name": "Back", "ui": { "kind": "panel", "rect": [8, 670, 1264, 44], "color": "#10131acc" } },
                { "name": "Title", "ui": { "kind": "label", "text": "Warm", "rect": [10, 10, 200, 40], "fontSize": 32, "color": "#ffffff" } },
                { "name": "Go", "ui": { "kind": "button", "text": "Go", "rect": [14, 674, 108, 36], "fontSize": 17, "onClick": { "target": "Cams", "component": "MyCamera", "operation": "switchcam", "argument": 1 } } },
                { "name": "Speed", "ui": { "kind": "label", "rect": [1090, 14, 176, 44], "fontSize": 32, "color": "#ffffff", "textFrom": { "target": "Spin", "component": "Rotator", "field": "speed", "format": "{value:0} km/h" } } },
                { "name": "Volume", "ui": { "kind": "slider", "rect": [390, 380, 500, 26], "color": "#e0a030" } }
              ]
            }
          ]
        }
        """;

    /// <summary>Reads the scene; a fault in it only ends the warm-up (a real load reports its own).</summary>
    public static void Run()
    {
        var library = new SharedTreeLibrary(Path.Combine(Path.GetTempPath(), "cartuner-warm-up-has-no-files"));
        using (var tree = JsonTree.Parse(Tree))
        {
            library.Keep(SceneFileReader.ReadSharedTree("warm/Post", library.FileOf("warm/Post"), tree.Root, library, []));
        }

        using var scene = JsonTree.Parse(Scene);
        var prepared = SceneFileReader.Read("Warm", 0, "Warm.scene.json", scene.Root, library);

        // Built too, on an engine of its own that has no physics and opens nothing: no hook runs.
        using var engine = new Runtime.GameEngine();
        _ = engine.Scenes.BuildScene(prepared);
    }
}
