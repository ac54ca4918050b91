using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Vehicles;

/// <summary>What is behind a vehicle's cabin.</summary>
internal enum Tail
{
    /// <summary>A boot under a rear deck (sedans, coupes).</summary>
    Trunk,

    /// <summary>The cabin runs to the rear (hatchbacks, estates, SUVs).</summary>
    Hatch,

    /// <summary>An open load bed (pickups).</summary>
    Bed,

    /// <summary>One tall box from the windscreen to the rear (vans).</summary>
    Box,

    /// <summary>No roof at all (roadsters).</summary>
    Open,
}

/// <summary>
/// Where a vehicle's surfaces are, in its own frame: +Z forward, +X to the right, +Y up, the
/// origin on the ground under the middle of the body. Every part is placed from these numbers,
/// so one part style fits every body.
/// </summary>
internal sealed class Geometry
{
    public Geometry(VehicleEntry vehicle, BodyShape shape)
    {
        Width = vehicle.Size[0];
        Height = vehicle.Size[1];
        Length = vehicle.Size[2];
        WheelRadius = vehicle.Wheel;
        Tail = Enum.TryParse<Tail>(shape.Tail, ignoreCase: true, out var tail)
            ? tail
            : throw new GeneratorException($"vehicle '{vehicle.Class}': unknown tail '{shape.Tail}' (trunk, hatch, bed, box, open).");
        Clearance = shape.Clearance ?? 0.2f;
        Belt = Height * (shape.Belt ?? 0.55f);
        Front = Length / 2;
        Rear = -Length / 2;
        CabinFront = Front - (Length * (shape.Hood ?? 0.3f));
        CabinRear = Tail is Tail.Hatch or Tail.Box ? Rear + 0.05f : CabinFront - (Length * (shape.Cabin ?? 0.45f));
        CabinWidth = Width - (2 * (shape.Inset ?? 0.1f));
        FrontAxle = Front - (Length * (shape.Overhang ?? 0.18f));
        RearAxle = Rear + (Length * (shape.Overhang ?? 0.18f));
        TyreWidth = Math.Clamp(WheelRadius * 0.7f, 0.2f, 0.34f);
        WheelX = (Width / 2) - (TyreWidth / 2) + 0.03f;
        NoseDrop = (Belt - Clearance) * (shape.Nose ?? 0);
        if (Clearance >= Belt || CabinRear >= CabinFront || RearAxle >= FrontAxle)
        {
            throw new GeneratorException($"vehicle '{vehicle.Class}': its proportions leave no room for a body (clearance {Clearance}, belt {Belt}, cabin {CabinRear}..{CabinFront}).");
        }
    }

    public float Width { get; }

    public float Height { get; }

    public float Length { get; }

    public Tail Tail { get; }

    public float Clearance { get; }

    /// <summary>Top of the lower body: the hood, the trunk lid and the window sills.</summary>
    public float Belt { get; }

    public float Front { get; }

    public float Rear { get; }

    public float CabinFront { get; }

    public float CabinRear { get; }

    public float CabinWidth { get; }

    public float FrontAxle { get; }

    public float RearAxle { get; }

    public float WheelRadius { get; }

    public float TyreWidth { get; }

    /// <summary>Distance of a wheel's centre from the middle, sideways.</summary>
    public float WheelX { get; }

    /// <summary>How much lower the nose is than the belt line.</summary>
    public float NoseDrop { get; }

    /// <summary>Whether there is a roof over the cabin.</summary>
    public bool HasRoof => Tail != Tail.Open;

    /// <summary>Top of the roof (for an open car, the top of its windscreen frame).</summary>
    public float Roof => HasRoof ? Height : Belt + ((Height - Belt) * 0.55f);

    public float CabinLength => CabinFront - CabinRear;

    public float CabinMiddle => (CabinFront + CabinRear) / 2;

    public float HoodLength => Front - CabinFront;

    public float HoodMiddle => (Front + CabinFront) / 2;

    /// <summary>Length of the rear deck behind the cabin (0 for hatches and vans).</summary>
    public float DeckLength => CabinRear - Rear;

    /// <summary>Where the rear deck ends up top: the trunk lid, or the roof's rear edge.</summary>
    public float RearTop => Tail is Tail.Hatch or Tail.Box ? Height : Belt;

    /// <summary>Where the rear top edge is, lengthwise.</summary>
    public float RearTopZ => Tail is Tail.Hatch or Tail.Box ? CabinRear + 0.2f : Rear + 0.15f;

    public float Wheelbase => FrontAxle - RearAxle;
}
