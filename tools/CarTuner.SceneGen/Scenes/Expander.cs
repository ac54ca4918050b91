using System.Numerics;
using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Turns a scene template into a scene: every object stays as written, and every
/// <c>{ "$insert": KIND, ... }</c> entry of an "objects" or "children" list is replaced by what
/// that kind generates from the entry's other properties.
/// </summary>
/// <remarks>
/// Kinds: "road" (the track and all along its edges; comes before anything placed along it),
/// "along" (copies of an object placed beside the road), "playerCar", "cameras", "hud",
/// "parkedCar", "shownCar" (the player's chosen car, standing), "garage" and "qualityButtons".
/// </remarks>
internal sealed class Expander(SceneContext context)
{
    public JsonArray ExpandList(JsonArray list, string where)
    {
        var result = new JsonArray();
        foreach (var item in list)
        {
            if (item is not JsonObject obj)
            {
                throw new GeneratorException($"{where}: every entry of an object list is an object; got {item?.ToJsonString() ?? "null"}.");
            }

            foreach (var produced in Expand(obj, where))
            {
                result.Add(produced);
            }
        }

        return result;
    }

    private IEnumerable<JsonObject> Expand(JsonObject obj, string where)
    {
        if (obj["$insert"] is { } kind)
        {
            return Insert(kind.GetValue<string>(), obj, where).Select(o => ExpandChildren(o, where));
        }

        return [ExpandChildren((JsonObject)obj.DeepClone(), where)];
    }

    private JsonObject ExpandChildren(JsonObject obj, string where)
    {
        if (obj["children"] is JsonArray children)
        {
            obj["children"] = ExpandList(children, $"{where} > {obj["name"]}");
        }

        return obj;
    }

    private List<JsonObject> Insert(string kind, JsonObject d, string where)
    {
        try
        {
            return kind switch
            {
                "road" => [Road(d)],
                "along" => Along(d, where).ToList(),
                "playerCar" => [PlayerCar.Build(context, d), PlayerCar.Ghost(context, context.Road!)],
                "cameras" => [Cameras.Build(context, d)],
                "hud" => [Hud.Build(d)],
                "parkedCar" => [ParkedCar.Build(context, d)],
                "shownCar" => [PlayerCar.Shown(context, d)],
                "garage" => Garage.Build(context, d).ToList(),
                "qualityButtons" => QualityButtons(d).ToList(),
                _ => throw new GeneratorException($"unknown insert '{kind}' (road, along, playerCar, cameras, hud, parkedCar, shownCar, garage, qualityButtons)."),
            };
        }
        catch (GeneratorException e) when (!e.Placed)
        {
            // The template's file, line and column where it has them (inserts written by other inserts have none).
            throw SceneJson.PlaceOf(d) is { } place
                ? new GeneratorException($"{place}: \"$insert\": \"{kind}\": {e.Message}", e) { Placed = true }
                : new GeneratorException($"{where}: {e.Message}", e);
        }
    }

    private JsonObject Road(JsonObject d)
    {
        if (context.Road is not null)
        {
            throw new GeneratorException("a scene has one road.");
        }

        (context.Road, var node) = Scenes.Road.Build(d);
        return node;
    }

    /// <summary>
    /// Copies of an object beside the road, at one distance ("at") or from "from" to "to" every
    /// "every" metres, "offset" metres from the centre line on the "side" (right, left, both,
    /// center), lifted by "y" and turned by "turn" degrees. Objects are written as they stand on
    /// the right of the road; the left copies are turned round to face it.
    /// </summary>
    private IEnumerable<JsonObject> Along(JsonObject d, string where)
    {
        var road = context.Road ?? throw new GeneratorException("\"along\" needs the road: put the road insert before it.");
        var template = d["object"] as JsonObject ?? throw new GeneratorException("\"along\" needs an \"object\" to place.");
        var distances = new List<float>();
        if (d["at"] is not null)
        {
            distances.Add(Params.Float(d, "at", 0));
        }
        else
        {
            var every = Params.Float(d, "every", 20);
            if (every <= 0)
            {
                throw new GeneratorException("\"every\" must be above 0.");
            }

            for (var s = Params.Float(d, "from", 0); s <= Params.Float(d, "to", road.Length) + 1e-3f; s += every)
            {
                distances.Add(s);
            }
        }

        var side = Params.Text(d, "side", "right");
        var sides = side switch
        {
            "right" => new[] { ("", 1) },
            "left" => [("", -1)],
            "both" => [("L", -1), ("R", 1)],
            "center" => [("", 0)],
            _ => throw new GeneratorException($"\"side\" is right, left, both or center; got '{side}'."),
        };
        var offset = Params.Float(d, "offset", road.Width / 2 + 2);
        var lift = Params.Float(d, "y", 0);
        var turn = Params.Float(d, "turn", 0);
        var single = distances.Count == 1 && sides.Length == 1;
        var fence = FenceSize(d);
        foreach (var (letter, sign) in sides)
        {
            Vector3? last = null;
            for (var i = 0; i < distances.Count; i++)
            {
                var made = Expand(template, where).ToList();
                if (made.Count != 1)
                {
                    throw new GeneratorException("\"along\" places one object at a time.");
                }

                var obj = made[0];
                var (position, heading) = road.Beside(distances[i], sign * offset);
                var own = Obj.ReadVector(obj["position"]) ?? Vector3.Zero;
                var rotation = Obj.ReadVector(obj["rotation"]) ?? Vector3.Zero;
                var yaw = heading + turn + (sign < 0 ? 180 : 0);
                var local = Vector3.Transform(own, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yaw * float.Pi / 180));
                obj.At(position + local + new Vector3(0, lift, 0));
                obj["rotation"] = Obj.Array(rotation.X, Wrap(rotation.Y + yaw), rotation.Z);
                if (!single)
                {
                    // Every copy is alike but for its name and place: one shared tree of the scene's scenery.
                    Instances.MarkCopy(obj, $"scenery/{context.SceneName}/{obj["name"]}");
                    obj["name"] = $"{obj["name"]}{letter}{i + 1}";
                }

                yield return obj;
                var here = Obj.ReadVector(obj["position"])!.Value;
                if (fence is { } f && last is { } from)
                {
                    yield return Fence($"Fence{letter}{i}", from, here, f);
                }

                last = here;
            }
        }
    }

    // "fence": [width, height] of the unseen barrier between each two copies of a side.
    private static Vector2? FenceSize(JsonObject d) => d["fence"] switch
    {
        null => null,
        JsonArray { Count: 2 } a when a.All(e => e is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && SceneJson.ToDouble(v) > 0)
            => new Vector2((float)SceneJson.ToDouble((JsonValue)a[0]!), (float)SceneJson.ToDouble((JsonValue)a[1]!)),
        var other => throw new GeneratorException($"\"fence\" is [width, height] above 0; got {other.ToJsonString()}."),
    };

    // A row of posts is a barrier along the road: an unseen collider between each two posts,
    // so a glancing hit slides along the row as along a wall instead of stopping square on a post.
    private static JsonObject Fence(string name, Vector3 from, Vector3 to, Vector2 size)
    {
        var span = to - from;
        var length = float.Sqrt((span.X * span.X) + (span.Z * span.Z));
        var yaw = float.Atan2(span.X, span.Z) * 180 / float.Pi;
        return Obj.Make(name).At((from + to) / 2).Turned(0, yaw, 0).Collider(new Vector3(size.X, size.Y, length));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360;
        return degrees > 180 ? degrees - 360 : degrees <= -180 ? degrees + 360 : degrees;
    }

    /// <summary>One button per quality level of content/quality.json, in a row.</summary>
    private IEnumerable<JsonObject> QualityButtons(JsonObject d)
    {
        var component = Params.Text(d, "component", "SettingMenu");
        var target = Params.Text(d, "target", "..");
        var x = Params.Float(d, "x", 0);
        var y = Params.Float(d, "y", 0);
        var width = Params.Float(d, "width", 120);
        var height = Params.Float(d, "height", 40);
        var gap = Params.Float(d, "gap", 10);
        var font = Params.Float(d, "fontSize", 0);
        for (var i = 0; i < context.QualityNames.Count; i++)
        {
            var name = context.QualityNames[i];
            var left = x + (i * (width + gap));
            var button = Obj.Make($"Quality{VehicleBuilderNames.Safe(name)}")
                .Ui(Obj.Button(name, [left, y, width, height], target, component, "SetQuality", i, font));
            // The level in force is marked under its button.
            yield return button.Child(Obj.Make("Mark").Component("QualityMark", new JsonObject { ["Level"] = i })
                .Ui(Obj.BoundLabel("{value}", [left, y + height + 2, width, 18], ".", "QualityMark", "Mark", fontSize: 14, color: "#f2c230")));
        }
    }
}

/// <summary>Turning display texts into object names.</summary>
internal static class VehicleBuilderNames
{
    public static string Safe(string text) => new([.. text.Where(char.IsLetterOrDigit)]);
}
