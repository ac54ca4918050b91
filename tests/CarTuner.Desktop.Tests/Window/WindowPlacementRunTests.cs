/*
 * Runs the built game several times against one settings database and reads the window's place
 * back from it after each run. The order matters: the first run fills the empty database, the test
 * then overwrites the place, and the later runs must leave those values as they are. The xUnit
 * collection shares one virtual display and keeps its tests from running side by side.
 */
using CarTuner.Desktop.Window;
using CarTuner.Engine.Settings;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>A player's window opens where and as big as it was left.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementRunTests(XvfbDisplay x)
{
    private const string Yard = """
        [ { "name": "Box", "shape": { "kind": "box" } }, { "name": "Camera", "position": [0, 1, -6], "camera": {} } ]
        """;

    [WindowFact]
    public void The_size_and_position_are_kept_between_runs_and_a_script_leaves_them_alone()
    {
        using var run = new WindowRun().Scene("Yard", Yard);
        var db = Path.Combine(run.Folder, "settings.db");

        run.Play(x.Display, "--settings", db, "--frames", "10");
        Assert.True(run.ExitCode == 0, run.Errors);
        var first = Read(db);
        // Position is left out, since nothing was saved that would fix it.
        Assert.Equal((GameWindow.DefaultWidth, GameWindow.DefaultHeight, 0), (first.Width, first.Height, first.Fullscreen));

        // As if the player had moved and resized the window last time.
        using (var store = new SqliteSettings(db, _ => { }))
        {
            store.Write(WindowPlacement.WidthKey, 900);
            store.Write(WindowPlacement.HeightKey, 500);
            store.Write(WindowPlacement.XKey, 40);
            store.Write(WindowPlacement.YKey, 30);
        }

        run.Play(x.Display, "--settings", db, "--frames", "10");
        Assert.True(run.ExitCode == 0, run.Errors);
        // 900 × 500 at (40, 30) ends at (940, 530), inside the 1280 × 720 display, so fitting
        // changes nothing.
        Assert.Equal((900, 500, 40, 30, 0), Read(db));

        // A scripted run opens at the default size and keeps nothing.
        File.WriteAllText(Path.Combine(run.Folder, "script.txt"), "frame 3\n");
        // Uses Play because Run would add its own in-memory settings instead of this database.
        run.Play(x.Display, "--settings", db, "--script", Path.Combine(run.Folder, "script.txt"));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal((900, 500, 40, 30, 0), Read(db));
    }

    private static (int Width, int Height, int X, int Y, int Fullscreen) Read(string db)
    {
        // Opened only after the game has exited, and closed again before the next run starts.
        using var store = new SqliteSettings(db, _ => { });
        return (store.Read(WindowPlacement.WidthKey), store.Read(WindowPlacement.HeightKey), store.Read(WindowPlacement.XKey), store.Read(WindowPlacement.YKey), store.Read(WindowPlacement.FullscreenKey));
    }
}
