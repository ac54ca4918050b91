using System.Text.Json;
using System.Text.Json.Serialization;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Catalog;

/// <summary>
/// The vehicle catalogue (content/catalog/vehicles.json): every vehicle's body, paints and part
/// alternatives, with defaults per body type and for all vehicles.
/// </summary>
internal sealed class VehicleCatalog
{
    /// <summary>What the garage calls each slot ("Hood", "Wheel FL").</summary>
    public required Dictionary<string, string> SlotTitles { get; init; }

    /// <summary>Alternatives of every vehicle, per slot, unless its type or the vehicle itself says otherwise.</summary>
    public required Dictionary<string, List<PartChoice>> Parts { get; init; }

    public required Dictionary<string, BodyType> Types { get; init; }

    public required List<VehicleEntry> Vehicles { get; init; }

    /// <summary>"Rims" in a parts list stands for the four wheel slots at once.</summary>
    public const string Rims = "Rims";

    public static readonly string[] WheelSlots = ["Ringa", "Ringb", "Ringc", "Ringd"];

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        Converters = { new PartChoiceConverter() },
    };

    public static VehicleCatalog Load(string path)
    {
        // The game's reader first: a syntax error gets its message, with the line and column.
        SceneJson.ReadFile(path);
        try
        {
            var catalog = JsonSerializer.Deserialize<VehicleCatalog>(File.ReadAllText(path), Options)
                ?? throw new GeneratorException($"{path}: empty catalogue.");
            catalog.Check(path);
            return catalog;
        }
        catch (JsonException e)
        {
            // The serializer's own position note is replaced by file:line:column in front.
            var problem = e.Message.Split(" Path: ", 2)[0].Split(" LineNumber:", 2)[0].TrimEnd();
            var at = e.Path is { Length: > 1 } where ? $" (at {where})" : "";
            throw new GeneratorException($"{path}:{(e.LineNumber ?? 0) + 1}:{(e.BytePositionInLine ?? 0) + 1}: {problem}{at}", e);
        }
    }

    /// <summary>The alternatives of one slot of a vehicle: its own, else its type's, else everyone's.</summary>
    public IReadOnlyList<PartChoice> ChoicesFor(VehicleEntry vehicle, string slot)
    {
        foreach (var parts in new[] { vehicle.Parts, Types[vehicle.Type].Parts, Parts })
        {
            if (parts is null)
            {
                continue;
            }

            if (parts.TryGetValue(slot, out var own))
            {
                return own;
            }

            if (WheelSlots.Contains(slot) && parts.TryGetValue(Rims, out var rims))
            {
                return rims;
            }
        }

        throw new GeneratorException($"vehicle '{vehicle.Class}': no alternatives for the slot '{slot}' (give them under \"parts\" of the vehicle, of its type '{vehicle.Type}', or of the catalogue).");
    }

    /// <summary>The body proportions of a vehicle: its type's, with the vehicle's own overrides.</summary>
    public BodyShape BodyOf(VehicleEntry vehicle) => Types[vehicle.Type].Body.With(vehicle.Body);

    private void Check(string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in Vehicles)
        {
            if (!seen.Add(v.Class))
            {
                throw new GeneratorException($"{path}: the vehicle '{v.Class}' is listed twice.");
            }

            if (!Types.ContainsKey(v.Type))
            {
                throw new GeneratorException($"{path}: vehicle '{v.Class}' has the type '{v.Type}', which the catalogue does not define (types: {string.Join(", ", Types.Keys)}).");
            }

            if (v.Colors.Count is < 3 or > 6)
            {
                throw new GeneratorException($"{path}: vehicle '{v.Class}' has {v.Colors.Count} paints; give 3 to 6.");
            }

            if (v.Size is not [> 0, > 0, > 0])
            {
                throw new GeneratorException($"{path}: vehicle '{v.Class}' needs \"size\": [width, height, length], all above 0.");
            }
        }
    }
}

/// <summary>A body type: its proportions and its own default alternatives.</summary>
internal sealed class BodyType
{
    public required BodyShape Body { get; init; }

    public Dictionary<string, List<PartChoice>>? Parts { get; init; }
}

/// <summary>One vehicle of the catalogue.</summary>
internal sealed class VehicleEntry
{
    /// <summary>The customizer class that dresses it.</summary>
    public required string Class { get; init; }

    /// <summary>The name shown in the garage.</summary>
    public required string Title { get; init; }

    public required string Type { get; init; }

    /// <summary>Width, height, length of the body, metres.</summary>
    public required float[] Size { get; init; }

    /// <summary>Wheel radius, metres.</summary>
    public required float Wheel { get; init; }

    public required List<Paint> Colors { get; init; }

    /// <summary>Overrides of the type's proportions.</summary>
    public BodyShape? Body { get; init; }

    public Dictionary<string, List<PartChoice>>? Parts { get; init; }
}

/// <summary>A paint: the body colour, optionally with a roof (cabin) and a lower-body colour of its own.</summary>
internal sealed record Paint(string Name, string Color, string? Roof = null, string? Lower = null);

/// <summary>
/// Body proportions. Fractions are of the body's length or height; metres where said.
/// </summary>
internal sealed record BodyShape
{
    /// <summary>trunk, hatch, bed, box or open: what is behind the cabin.</summary>
    public string? Tail { get; init; }

    /// <summary>Height of the underside above the ground, metres.</summary>
    public float? Clearance { get; init; }

    /// <summary>Top of the lower body (hood, trunk, belt line), fraction of the height.</summary>
    public float? Belt { get; init; }

    /// <summary>Length of the hood from the front, fraction of the length.</summary>
    public float? Hood { get; init; }

    /// <summary>Length of the cabin, fraction of the length.</summary>
    public float? Cabin { get; init; }

    /// <summary>How far the cabin sits in from each side, metres.</summary>
    public float? Inset { get; init; }

    /// <summary>Axle to bumper, fraction of the length.</summary>
    public float? Overhang { get; init; }

    /// <summary>How much lower the nose is than the belt line, fraction of the lower body's height (wedge noses).</summary>
    public float? Nose { get; init; }

    public BodyShape With(BodyShape? o) => o is null ? this : new BodyShape
    {
        Tail = o.Tail ?? Tail,
        Clearance = o.Clearance ?? Clearance,
        Belt = o.Belt ?? Belt,
        Hood = o.Hood ?? Hood,
        Cabin = o.Cabin ?? Cabin,
        Inset = o.Inset ?? Inset,
        Overhang = o.Overhang ?? Overhang,
        Nose = o.Nose ?? Nose,
    };
}

/// <summary>One alternative of a slot: a style of the part library, optionally in a colour and under a name of its own.</summary>
internal sealed record PartChoice(string Style, string? Color = null, string? Name = null);

/// <summary>Reads a part choice written as "style" or as { "style": ..., "color": ..., "name": ... }.</summary>
internal sealed class PartChoiceConverter : JsonConverter<PartChoice>
{
    public override PartChoice Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return new PartChoice(reader.GetString()!);
        }

        string? style = null, color = null, name = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a part choice is a style name or { \"style\": ..., \"color\": ..., \"name\": ... }");
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            reader.Read();
            switch (key)
            {
                case "style":
                    style = reader.GetString();
                    break;
                case "color":
                    color = reader.GetString();
                    break;
                case "name":
                    name = reader.GetString();
                    break;
                default:
                    throw new JsonException($"a part choice has no property '{key}' (style, color, name)");
            }
        }

        return new PartChoice(style ?? throw new JsonException("a part choice needs its \"style\""), color, name);
    }

    public override void Write(Utf8JsonWriter writer, PartChoice value, JsonSerializerOptions options) => throw new NotSupportedException();
}
