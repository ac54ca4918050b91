using System.Text.Json.Nodes;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// The level kit: shared trees under <c>prefabs/kit/</c> from which an author puts a drivable level
/// together by hand (docs/scenes.md, "Make a level"). The car and the HUD are made by the same
/// code as the shipped levels' own, so they follow the game as it changes; the tests play the
/// docs' example level on the kit, since no shipped scene reads it back.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>kit/player-car</c>: the object "PlayerCar" with the selector over every vehicle, the
/// driver, the race clock, the finish and hazard contacts, the chase cameras and the HUD.</item>
/// <item><c>kit/hud</c>: the read-outs and buttons, bound to the nearest car above it.</item>
/// <item><c>kit/finish-arch</c>: a 12 m gate whose trigger "Finish" ends the race.</item>
/// <item><c>kit/hazard</c>: a 10 m patch of sand whose trigger "GameOver" ends the run.</item>
/// <item><c>kit/barrier</c>, <c>kit/kerb</c>: 10 m of wall that stops the car, and of kerb that does not.</item>
/// </list>
/// </remarks>
internal static class Kit
{
    /// <summary>The finish arch's width between its posts, metres.</summary>
    public const float ArchWidth = 12;

    /// <summary>Adds the kit's files to <paramref name="files"/> (by path relative to the content folder).</summary>
    public static void Write(GeneratorInputs inputs, IDictionary<string, string> files)
    {
        var context = new SceneContext("kit", inputs);
        Add(files, "kit/hud", Hud());
        // The HUD rides in the car, where its bindings find the driver and the race clock above them.
        var car = PlayerCar.Car(context, new JsonObject(), road: null, level: "", title: "", name => name is "ChaseNear" or "ChaseFar")
            .Child(new JsonObject { ["name"] = "HUD", ["prefab"] = "kit/hud" });
        // A shared tree's field cannot name its own root: the instance gives the chase cameras their
        // car. Until it does, they ride fixed behind it.
        foreach (var camera in Descendants(car).Where(o => o["components"] is JsonArray))
        {
            foreach (var chase in ((JsonArray)camera["components"]!).OfType<JsonObject>().Where(c => (string?)c["type"] == "ChaseCamera"))
            {
                ((JsonObject)chase["fields"]!).Remove("Target");
            }
        }

        Add(files, "kit/player-car", car, tree =>
        {
            // The vehicles become instances of their own shared trees once every path into them is checked.
            Instances.Replace((JsonArray)tree["children"]!);
            return tree;
        });
        Add(files, "kit/finish-arch", FinishArch());
        Add(files, "kit/hazard", Hazard());
        Add(files, "kit/barrier", Barrier());
        Add(files, "kit/kerb", Kerb());
    }

    private static void Add(IDictionary<string, string> files, string name, JsonObject tree, Func<JsonObject, JsonObject>? finish = null)
    {
        var (_, text) = Instances.SharedTree(Instances.MarkAs(tree, name), finish);
        files[$"prefabs/{name}.prefab.json"] = text;
    }

    /// <summary>The levels' HUD with its bindings to the car left without a target: they go to the nearest car above.</summary>
    private static JsonObject Hud()
    {
        var hud = Scenes.Hud.Build(new JsonObject());

        // A kit level has no ghost and no camera bar of its own: what names them stays out.
        var children = (JsonArray)hud["children"]!;
        foreach (var ghostly in children.OfType<JsonObject>().Where(o => (string?)o["name"] is "GhostTime" or "GhostButton").ToList())
        {
            children.Remove(ghostly);
        }

        foreach (var component in (hud["components"] as JsonArray ?? []).OfType<JsonObject>().Where(c => (string?)c["type"] == "RaceMenu"))
        {
            if (component["fields"]?["HiddenWhilePaused"] is JsonArray hidden)
            {
                foreach (var path in hidden.Where(p => p?.GetValue<string>() is not { } text || !text.StartsWith("./", StringComparison.Ordinal) || text == "./GhostButton").ToList())
                {
                    hidden.Remove(path);
                }
            }
        }
        foreach (var element in Descendants(hud))
        {
            if (element["ui"] is not JsonObject ui)
            {
                continue;
            }

            var clicks = ui["onClick"] is JsonArray list ? [.. list] : new JsonNode?[] { ui["onClick"] };
            var bindings = clicks.Append(ui["textFrom"]).OfType<JsonObject>();
            foreach (var binding in bindings.Where(b => b["target"]?.GetValue<string>() == PlayerCar.Name))
            {
                binding.Remove("target");
            }
        }

        // The title is the race clock's, so that an instance gives it once.
        var title = (JsonObject)((JsonArray)hud["children"]!).OfType<JsonObject>().Single(o => (string?)o["name"] == "Title")["ui"]!;
        title.Remove("text");
        title["textFrom"] = new JsonObject { ["component"] = "RaceClock", ["field"] = "Title", ["format"] = "{value}" };
        return hud;
    }

    private static IEnumerable<JsonObject> Descendants(JsonObject obj) =>
        new[] { obj }.Concat((obj["children"] as JsonArray ?? []).OfType<JsonObject>().SelectMany(Descendants));

    private static JsonObject FinishArch()
    {
        const float width = ArchWidth;
        var arch = Obj.Make("FinishArch");
        const int Squares = 8;
        var square = width / Squares;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < Squares; i++)
            {
                arch.Child(Obj.Box($"Check{row + 1}{i + 1}", new((-width / 2) + ((i + 0.5f) * square), 0.008f, (row - 0.5f) * square), new(square, 0.012f, square), (i + row) % 2 == 0 ? "#111111" : "#f4f4f4"));
            }
        }

        arch.Child(Obj.Box("PostL", new(-(width / 2) - 1, 3, 0), new(0.5f, 6, 0.5f), "#2a2d33").Solid());
        arch.Child(Obj.Box("PostR", new((width / 2) + 1, 3, 0), new(0.5f, 6, 0.5f), "#2a2d33").Solid());
        arch.Child(Obj.Box("Banner", new(0, 5.6f, 0), new(width + 2.5f, 1.2f, 0.3f), "#d63a2a"));
        arch.Child(Obj.Box("BannerStripe", new(0, 5.6f, -0.16f), new(width + 2.5f, 0.3f, 0.02f), "#f4f4f4"));
        // The car's box rides 0.35 m over the ground: the trigger stands up into it.
        return arch.Child(Road.Trigger("Finish", new(0, 1.5f, 1.5f), new(width + 1, 3, 3)));
    }

    // An instance's own placement replaces its root's: the roots stand on the ground at their origin.
    private static JsonObject Hazard() =>
        Obj.Make("Hazard").Child(Obj.Box("Sand", new(0, 0.01f, 0), new(10, 0.02f, 10), "#d9b26a"))
            .Child(Road.Trigger("GameOver", new(0, 1.2f, 0), new(9, 2.4f, 9)).Component("Hazard", new JsonObject { ["What"] = "You drove into the sand." }));

    private static JsonObject Barrier() =>
        Obj.Make("Barrier").Collider(new(0.6f, 1.1f, 10), center: new(0, 0.55f, 0))
            .Child(Obj.Box("Wall", new(0, 0.55f, 0), new(0.6f, 1.1f, 10), "#a9a59c"))
            .Child(Obj.Box("StripeL", new(-0.306f, 0.75f, 0), new(0.01f, 0.16f, 10), "#f0b428"))
            .Child(Obj.Box("StripeR", new(0.306f, 0.75f, 0), new(0.01f, 0.16f, 10), "#f0b428"));

    private static JsonObject Kerb()
    {
        var kerb = Obj.Make("Kerb");
        for (var i = 0; i < 4; i++)
        {
            kerb.Child(Obj.Box($"Block{i + 1}", new(0, 0.07f, -3.75f + (i * 2.5f)), new(0.5f, 0.14f, 2.5f), i % 2 == 0 ? "#d8d8d8" : "#c42b2b"));
        }

        return kerb;
    }
}
