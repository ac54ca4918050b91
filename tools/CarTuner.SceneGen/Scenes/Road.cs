using System.Numerics;
using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// A road laid from a list of segments (straights and turns), and everything that follows its
/// edges: the surface, the centre line, walls, kerbs, sand, the hazard triggers beside it, the
/// points a car is put back on, the checkpoints, and the finish gate at its end. With "laps" above
/// 1 the road is a circuit: it must end where it starts, the last checkpoint of a lap is the line
/// at the finish gate, and the finish itself starts hidden (the race shows it on the final lap).
/// Headings are degrees about +Y, 0 along +Z, positive to the right; a positive turn bends right.
/// </summary>
internal sealed class Road
{
    /// <summary>
    /// The most degrees a single piece of a turn may bend. A turn of 90 becomes 12 pieces of 7.5,
    /// and one of 20 becomes 3 of about 6.67.
    /// </summary>
    private const float MaxTurnStep = 7.5f;
    /// <summary>
    /// Kept in driving order, each piece starting where the one before ends, in position and in
    /// From. At depends on that order for its search.
    /// </summary>
    private readonly List<Piece> _pieces = [];

    /// <summary>One straight stretch of the road's centre line; a turn is laid as several.</summary>
    private sealed record Piece(Vector3 Start, float Heading, float Length, float From, float Radius, float Turn, string Left, string Right, JsonObject? Segment);

    private Road(float width) => Width = width;

    public float Width { get; }

    /// <summary>
    /// The sum of the piece lengths. While Build runs it is also the From of the next piece, so it
    /// must grow only after a piece is added. In turns it counts chords, which are slightly shorter
    /// than the arc.
    /// </summary>
    public float Length { get; private set; }

    /// <summary>The paths of the points a car is put back on, in order along the road.</summary>
    public List<string> Points { get; } = [];

    /// <summary>The paths of one lap's checkpoints, in order (on a circuit the last is the line at the finish gate).</summary>
    public List<string> Checkpoints { get; } = [];

    /// <summary>Laps of the course: 1 from start to finish, more round a circuit.</summary>
    public int Laps { get; private set; } = 1;

    /// <summary>The path of the trigger named "Finish".</summary>
    public string FinishPath { get; private set; } = "";

    /// <summary>Whether running wide takes the car onto sand or grass, which slows it.</summary>
    public bool SlowsOffRoad { get; private set; }

    private string RootName { get; set; } = "Road";

    /// <summary>
    /// Sine goes to X and cosine to Z because 0 degrees runs along +Z: heading 90 gives (1, 0, 0).
    /// </summary>
    public static Vector3 Forward(float heading) => new(float.Sin(Rad(heading)), 0, float.Cos(Rad(heading)));

    /// <summary>
    /// Forward turned a further 90 degrees: heading 0 gives (1, 0, 0), heading 90 gives (0, 0, -1).
    /// </summary>
    public static Vector3 Right(float heading) => new(float.Cos(Rad(heading)), 0, -float.Sin(Rad(heading)));

    private static float Rad(float degrees) => degrees * float.Pi / 180;

    /// <summary>Where the centre line is at a distance along the road, and which way it runs.</summary>
    public (Vector3 Position, float Heading) At(float distance)
    {
        // Distances before the start or past the end are held to the road's two ends.
        var d = Math.Clamp(distance, 0, Length);
        // At a joint, where one piece ends and the next has From equal to d, the later piece wins.
        // The heading is that of the whole piece, so in a turn it changes in steps and is not
        // blended.
        var piece = _pieces.FindLast(p => p.From <= d) ?? _pieces[0];
        var along = d - piece.From;
        return (piece.Start + (Forward(piece.Heading) * along), piece.Heading);
    }

    /// <summary>A point beside the road: <paramref name="offset"/> metres to the right (negative: left).</summary>
    public (Vector3 Position, float Heading) Beside(float distance, float offset)
    {
        var (p, h) = At(distance);
        return (p + (Right(h) * offset), h);
    }

    /// <summary>Builds the road from its directive: width, start, heading, edges, segments.</summary>
    public static (Road Road, JsonObject Node) Build(JsonObject d)
    {
        var road = new Road(Params.Float(d, "width", 10));
        var start = Params.Vector(d, "start") ?? Vector3.Zero;
        var heading = Params.Float(d, "heading", 0);
        var left = Params.Text(d, "left", "kerb");
        var right = Params.Text(d, "right", "kerb");
        var segments = d["segments"] as JsonArray ?? throw new GeneratorException("a road needs \"segments\".");
        var position = start;
        foreach (var seg in segments.OfType<JsonObject>())
        {
            var segLeft = Params.Text(seg, "left", left);
            var segRight = Params.Text(seg, "right", right);
            if (seg["straight"] is JsonValue)
            {
                var length = Params.Float(seg, "straight", 0);
                road._pieces.Add(new Piece(position, heading, length, road.Length, 0, 0, segLeft, segRight, seg));
                position += Forward(heading) * length;
                road.Length += length;
            }
            else if (seg["turn"] is JsonValue)
            {
                var angle = Params.Float(seg, "turn", 0);
                var radius = Params.Float(seg, "radius", 40);
                var steps = (int)float.Ceiling(float.Abs(angle) / MaxTurnStep);
                var step = angle / steps;
                var chord = 2 * radius * float.Sin(Rad(float.Abs(step)) / 2);
                for (var i = 0; i < steps; i++)
                {
                    var mid = heading + (step / 2);
                    road._pieces.Add(new Piece(position, mid, chord, road.Length, radius, step, segLeft, segRight, i == 0 ? seg : null));
                    position += Forward(mid) * chord;
                    heading += step;
                    road.Length += chord;
                }
            }
            else
            {
                throw new GeneratorException($"a road segment is {{\"straight\": metres}} or {{\"turn\": degrees, \"radius\": metres}}; got {seg.ToJsonString()}.");
            }
        }

        road.EndHeading = heading;
        road.End = position;
        road.Laps = (int)Params.Float(d, "laps", 1);
        if (road.Laps < 1)
        {
            throw new GeneratorException("\"laps\" is 1 or more.");
        }

        if (road.Laps > 1 && (Vector3.Distance(position, start) > 0.5f || float.Abs(Wrap(heading - Params.Float(d, "heading", 0))) > 0.5f))
        {
            throw new GeneratorException($"a circuit ends where it starts, facing the same way; this one ends {Vector3.Distance(position, start):0.0} m away, turned {Wrap(heading - Params.Float(d, "heading", 0)):0.0}°.");
        }

        road.SlowsOffRoad = road._pieces.Any(p => p.Left is "sand" || p.Right is "sand");
        return (road, road.Node(d));
    }

    public float EndHeading { get; private set; }

    public Vector3 End { get; private set; }

    private static float Wrap(float degrees)
    {
        var w = degrees % 360;
        return w > 180 ? w - 360 : w <= -180 ? w + 360 : w;
    }

    private JsonObject Node(JsonObject d)
    {
        var surface = Params.Text(d, "color", "#3b3d42");
        var line = Params.Text(d, "line", "#e8e4d0");
        var shoulder = Params.Float(d, "shoulder", 3);
        var hazardWidth = Params.Float(d, "hazardWidth", 18);
        var solid = Params.Bool(d, "solid", false);
        RootName = Params.Text(d, "name", "Road");
        var root = Obj.Make(RootName);
        var surfaceNode = Obj.Make("Surface");
        var lines = Obj.Make("Lines");
        var edges = Obj.Make("Edges");
        var hazards = Obj.Make("Hazards");
        var points = Obj.Make("Points");
        for (var i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            var centre = p.Start + (Forward(p.Heading) * (p.Length / 2));
            var overlap = p.Radius > 0 ? 0.4f : 0;
            var piece = Obj.Box($"S{i + 1}", centre - new Vector3(0, 0.05f, 0), new(Width, 0.1f, p.Length + overlap), surface).Turned(0, p.Heading, 0);
            surfaceNode.Child(solid ? piece.Solid() : piece);
            foreach (var (side, sign, kind) in new[] { ("L", -1, p.Left), ("R", 1, p.Right) })
            {
                // On a turn the inner edge is shorter than the centre line and the outer longer.
                var offset = sign * ((Width / 2) + 0.3f);
                var scale = p.Radius > 0 ? (p.Radius - (float.Sign(p.Turn) * offset)) / p.Radius : 1;
                var length = (p.Length * scale) + (p.Radius > 0 ? 0.3f : 0);
                var edge = EdgeNode($"E{i + 1}{side}", kind, centre + (Right(p.Heading) * offset), p.Heading, length, sign, i, shoulder, hazardWidth);
                if (edge is not null)
                {
                    (kind is "offroad" or "water" or "drop" ? hazards : edges).Child(edge);
                }
            }

            if (p.Segment?["pit"] is JsonObject pit)
            {
                hazards.Child(Pit($"Pit{i + 1}", pit, p));
            }
        }

        var dash = 0;
        for (var s = 3f; s < Length - 2; s += 6)
        {
            var (pos, h) = At(s);
            lines.Child(Obj.Box($"L{++dash}", pos + new Vector3(0, 0.006f, 0), new(0.16f, 0.012f, 2.6f), line).Turned(0, h, 0));
        }

        var every = Params.Float(d, "pointsEvery", 15);
        for (var s = 0f; s <= Length - 4; s += every)
        {
            var (pos, h) = At(s + 4);
            var name = $"P{Points.Count + 1}";
            points.Child(Obj.Make(name).At(pos).Turned(0, h, 0));
            Points.Add($"{root["name"]}/Points/{name}");
        }

        root.Child(surfaceNode).Child(lines).Child(edges).Child(hazards).Child(points);
        root.Child(CheckpointGates(d));
        if (Laps == 1)
        {
            root.Child(StartWall());
        }

        root.Child(FinishGate(d));
        return root;
    }

    private static JsonObject? EdgeNode(string name, string kind, Vector3 at, float heading, float length, int sign, int index, float shoulder, float hazardWidth)
    {
        var edge = Obj.Make(name).At(at).Turned(0, heading, 0);
        var stripe = index % 2 == 0 ? "#d8d8d8" : "#c42b2b";
        switch (kind)
        {
            case "none":
                return null;
            case "kerb":
                return edge.Child(Obj.Box("Kerb", new(0, 0.06f, 0), new(0.5f, 0.14f, length), stripe));
            case "wall":
                return edge.Child(Obj.Box("Wall", new(sign * 0.2f, 0.55f, 0), new(0.6f, 1.1f, length), "#a9a59c").Solid())
                    .Child(Obj.Box("Stripe", new(sign * -0.106f, 0.75f, 0), new(0.01f, 0.16f, length), "#f0b428"));
            case "sand":
                // Sand or grass beside the road: the car runs on, slowed (the race clock's drag).
                return edge.Child(Obj.Box("Kerb", new(0, 0.06f, 0), new(0.5f, 0.14f, length), stripe));
            case "offroad":
                edge.Child(Obj.Box("Kerb", new(0, 0.06f, 0), new(0.5f, 0.14f, length), stripe));
                return edge.Child(Hazard(Trigger("GameOver", new(sign * (shoulder + (hazardWidth / 2)), 1.5f, 0), new(hazardWidth, 3, length)), "You left the road."));
            case "water":
                // The raised quay edge is a barrier: its unseen collider stands as high as a car's body.
                edge.Child(Obj.Box("Quay", new(0, 0.1f, 0), new(0.6f, 0.22f, length), "#8e8a80").Collider(new Vector3(0.6f, 1.2f, length), center: new Vector3(0, 0.5f, 0)));
                return edge.Child(Hazard(Trigger("GameOver", new(sign * (0.6f + (hazardWidth / 2)), 0, 0), new(hazardWidth, 3, length)), "You drove into the water."));
            case "drop":
                // A cliff edge: nothing to stop the car, and a fall past it ends the run.
                edge.Child(Obj.Box("Edge", new(0, -0.2f, 0), new(0.6f, 0.5f, length), "#7a5a3a"));
                return edge.Child(Hazard(Trigger("GameOver", new(sign * (1 + (hazardWidth / 2)), 0, 0), new(hazardWidth, 4, length)), "You went over the edge."));
            default:
                throw new GeneratorException($"a road edge is none, kerb, wall, sand, offroad, water or drop; got '{kind}'.");
        }
    }

    /// <summary>A trigger that ends the run, saying what happened.</summary>
    private static JsonObject Hazard(JsonObject trigger, string what) => trigger.Component("Hazard", new JsonObject { ["What"] = what });

    /// <summary>An invisible trigger volume.</summary>
    public static JsonObject Trigger(string name, Vector3 at, Vector3 size) => Obj.Make(name).At(at).Collider(size, trigger: true);

    /// <summary>A hole in the road with cones round it; falling in ends the run.</summary>
    private JsonObject Pit(string name, JsonObject pit, Piece p)
    {
        // Measured from the start of this piece, which in a turn is only the first chord.
        var at = Params.Float(pit, "at", p.Length / 2);
        var length = Params.Float(pit, "length", 6);
        var width = Params.Float(pit, "width", Width / 2);
        var side = Params.Text(pit, "side", "right") switch
        {
            "left" => -1,
            "center" => 0,
            _ => 1,
        };
        // Moves the hole sideways until it touches the road's edge. On a road 10 wide the default
        // hole is 5 wide and shifts by 2.5, covering the right half.
        var centre = p.Start + (Forward(p.Heading) * at) + (Right(p.Heading) * side * ((Width - width) / 2));
        var node = Obj.Make(name).At(centre).Turned(0, p.Heading, 0);
        node.Child(Obj.Box("Hole", new(0, 0.004f, 0), new(width, 0.01f, length), "#050506"));
        // The rim's top is at 0.007 and the hole's at 0.009, so the hole shows on top and the rim
        // remains visible as a border 0.2 m wide.
        node.Child(Obj.Box("Rim", new(0, 0.003f, 0), new(width + 0.4f, 0.008f, length + 0.4f), "#e8a020"));
        for (var i = 0; i < 4; i++)
        {
            // The parity of i picks the side and i < 2 the near end, giving each corner one cone
            // 0.4 m outside the hole.
            var corner = new Vector3((i % 2 == 0 ? -1 : 1) * ((width / 2) + 0.4f), 0.3f, (i < 2 ? -1 : 1) * ((length / 2) + 0.4f));
            node.Child(Obj.Make($"Cone{i + 1}").At(corner).Shape("cylinder", new(0.32f, 0.6f, 0.32f), "#f26a10"));
        }

        // The car rides over the ground with its box clear of it: the trigger reaches up into the box.
        return node.Child(Hazard(Trigger("GameOver", new(0, 0.1f, 0), new(width * 0.8f, 1.2f, length * 0.8f)), "You drove into the hole in the road."));
    }

    private JsonObject StartWall()
    {
        var first = _pieces[0];
        // Set 2 m behind the start, across the first piece's heading.
        var at = first.Start - (Forward(first.Heading) * 2);
        return Obj.Box("StartWall", at + new Vector3(0, 0.6f, 0), new(Width + 2, 1.2f, 0.6f), "#a9a59c").Turned(0, first.Heading, 0).Solid();
    }

    /// <summary>
    /// The checkpoints at the distances "checkpoints" gives (metres along the road), each a
    /// trigger across the road and its shoulders under a light arch; on a circuit the lap's line
    /// at the finish gate comes last.
    /// </summary>
    private JsonObject CheckpointGates(JsonObject d)
    {
        var node = Obj.Make("Checkpoints");
        var at = d["checkpoints"] as JsonArray ?? [];
        var distances = at.Select(a => a is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            ? (float)SceneJson.ToDouble(v)
            : throw new GeneratorException($"\"checkpoints\" lists distances along the road in metres; got {a?.ToJsonString() ?? "null"}.")).ToList();
        if (distances.Any(s => s <= 0 || s >= Length) || distances.Zip(distances.Skip(1)).Any(p => p.Second <= p.First))
        {
            throw new GeneratorException($"\"checkpoints\" are distances along the road, rising, between 0 and its length ({Length:0} m).");
        }

        var reach = Params.Float(d, "checkpointReach", Width + 24);
        for (var i = 0; i < distances.Count; i++)
        {
            var (pos, h) = At(distances[i]);
            var gate = Obj.Make($"C{i + 1}").At(pos + new Vector3(0, 1.5f, 0)).Turned(0, h, 0).Collider(new(reach, 3, 3), trigger: true);
            foreach (var (side, s) in new[] { ("L", -1), ("R", 1) })
            {
                gate.Child(Obj.Box($"Pole{side}", new(s * ((Width / 2) + 0.9f), 1.3f, 0), new(0.22f, 5.6f, 0.22f), "#1c2430"));
            }

            var light = Obj.Box("Light", new(0, 4.1f, 0), new(Width + 2, 0.35f, 0.12f), Params.Text(d, "checkpointColor", "#38d0ff"));
            light["shape"]!["castShadow"] = false;
            gate.Child(light);
            node.Child(gate);
            Checkpoints.Add($"{RootName}/Checkpoints/C{i + 1}");
        }

        if (Laps > 1)
        {
            node.Child(Obj.Make("LapLine").At(End + (Forward(EndHeading) * 1.5f) + new Vector3(0, 1.5f, 0)).Turned(0, EndHeading, 0).Collider(new(reach, 3, 3), trigger: true));
            Checkpoints.Add($"{RootName}/Checkpoints/LapLine");
        }

        return node;
    }

    private JsonObject FinishGate(JsonObject d)
    {
        var gate = Obj.Make("FinishGate").At(End).Turned(0, EndHeading, 0);
        var colors = new[] { "#111111", "#f4f4f4" };
        const int Squares = 8;
        var square = Width / Squares;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < Squares; i++)
            {
                gate.Child(Obj.Box($"Check{row + 1}{i + 1}", new((-Width / 2) + ((i + 0.5f) * square), 0.008f, (row - 0.5f) * square), new(square, 0.012f, square), colors[(i + row) % 2]));
            }
        }

        foreach (var (side, s) in new[] { ("L", -1), ("R", 1) })
        {
            gate.Child(Obj.Box($"Post{side}", new(s * ((Width / 2) + 1), 3, 0), new(0.5f, 6, 0.5f), "#2a2d33").Solid());
        }

        gate.Child(Obj.Box("Banner", new(0, 5.6f, 0), new(Width + 2.5f, 1.2f, 0.3f), Params.Text(d, "banner", "#d63a2a")));
        gate.Child(Obj.Box("BannerStripe", new(0, 5.6f, -0.16f), new(Width + 2.5f, 0.3f, 0.02f), "#f4f4f4"));
        var finish = Trigger("Finish", new(0, 1.5f, 1.5f), new(Width + 1, 3, 3));
        FinishPath = $"{RootName}/FinishGate/Finish";
        return gate.Child(Laps > 1 ? finish.Hidden() : finish);
    }
}

/// <summary>Reading a directive's parameters, with the directive named in errors.</summary>
internal static class Params
{
    /// <summary>
    /// A missing key and a JSON null both give the fallback; a value of another kind throws, so a
    /// mistyped setting is not quietly replaced by its default.
    /// </summary>
    public static float Float(JsonObject d, string key, float fallback) => d[key] switch
    {
        null => fallback,
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => (float)SceneJson.ToDouble(v),
        var other => throw new GeneratorException($"\"{key}\" must be a number; got {other.ToJsonString()} in {Name(d)}."),
    };

    public static string Text(JsonObject d, string key, string fallback) => d[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var other => throw new GeneratorException($"\"{key}\" must be a text; got {other.ToJsonString()} in {Name(d)}."),
    };

    public static bool Bool(JsonObject d, string key, bool fallback) => d[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        var other => throw new GeneratorException($"\"{key}\" must be true or false; got {other.ToJsonString()} in {Name(d)}."),
    };

    /// <summary>
    /// The throw belongs to the second branch only: an absent key returns null for the caller to
    /// default, while a value that cannot be read as a vector is an error.
    /// </summary>
    public static Vector3? Vector(JsonObject d, string key) => d[key] is null ? null : Obj.ReadVector(d[key])
        ?? throw new GeneratorException($"\"{key}\" must be [x, y, z] in {Name(d)}.");

    private static string Name(JsonObject d) => d["$insert"] is { } kind ? $"the \"{kind}\" insert" : $"'{d["name"]}'";
}
