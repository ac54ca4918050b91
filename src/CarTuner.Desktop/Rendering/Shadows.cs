using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Rendering;

/// <summary>A surface that shadows fall on: a point of it, its upward normal, its extent and its shadow colour.</summary>
internal readonly record struct ShadowReceiver(Vector3 Origin, Vector3 Normal, Vector3 AxisU, Vector3 AxisV, Rgba Shadow)
{
    /// <summary>Whether a point lies over the surface (within its extent along the two axes).</summary>
    public bool Covers(Vector3 point)
    {
        var offset = point - Origin;
        return float.Abs(Vector3.Dot(offset, AxisU)) <= 0.5f * AxisU.LengthSquared()
            && float.Abs(Vector3.Dot(offset, AxisV)) <= 0.5f * AxisV.LengthSquared();
    }
}

/// <summary>
/// Shadows as flattened shapes: a shape's corners projected along the sun's rays onto the nearest
/// receiving surface below it (a plane or a wide flat slab facing up), outlined (the shapes are
/// convex) into one small polygon in the receiver's shadow colour.
/// </summary>
internal sealed class Shadows
{
    private const int MaxCorners = 256;
    private readonly FlatPoint[] _flat = new FlatPoint[MaxCorners];
    private readonly FlatPoint[] _hull = new FlatPoint[(2 * MaxCorners) + 1];
    private readonly Vector3[] _outline = new Vector3[(2 * MaxCorners) + 1];
    private int _cuts;
    private readonly FlatPoint[] _clipA = new FlatPoint[(2 * MaxCorners) + 8];
    private readonly FlatPoint[] _clipB = new FlatPoint[(2 * MaxCorners) + 8];

    /// <summary>The receiving surface of a shape, if shadows fall on it with this sun.</summary>
    public static bool TryReceiver(in DrawItem item, SceneEnvironment look, out ShadowReceiver receiver)
    {
        receiver = default;
        if (!item.Receives)
        {
            return false;
        }

        var m = item.Transform;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var normal = Vector3.Normalize(Vector3.Cross(az, ax) * (m.GetDeterminant() < 0 ? -1 : 1));
        if (!float.IsFinite(normal.X))
        {
            return false;
        }

        var origin = m.Translation;
        if (item.Kind == ShapeKind.Box)
        {
            // The slab's face that looks up.
            var side = Vector3.Dot(ay, normal) >= 0 ? 1 : -1;
            normal *= side;
            origin += ay * (0.5f * side);
        }
        else if (normal.Y < 0)
        {
            normal = -normal;
        }

        if (normal.Y <= 0.5f || Vector3.Dot(normal, look.ToSun) <= 0.05f || look.SunIntensity <= 0)
        {
            return false;
        }

        receiver = new ShadowReceiver(origin, normal, ax, az, LitShader.InShadow(look, item.Color, normal));
        return true;
    }

    /// <summary>Whether a shape throws a shadow at all.</summary>
    public static bool Casts(in DrawItem item) => item.CastShadow && !item.Receives && item.Kind != ShapeKind.Plane;

    /// <summary>The nearest receiver of the list under the caster along the sun's rays, if nearer than <paramref name="distance"/>.</summary>
    public static int Nearest(in DrawItem caster, List<ShadowReceiver> receivers, Vector3 toSun, ref float distance)
    {
        var best = -1;
        for (var r = 0; r < receivers.Count; r++)
        {
            var receiver = receivers[r];
            var height = Vector3.Dot(caster.Centre - receiver.Origin, receiver.Normal);
            if (height < -caster.Radius * 0.5f)
            {
                continue;
            }

            var along = height / Vector3.Dot(receiver.Normal, toSun);
            if (along < distance && receiver.Covers(caster.Centre - (toSun * along)))
            {
                best = r;
                distance = along;
            }
        }

        return best;
    }

    /// <summary>Whether the last <see cref="Project"/> cut the shadow at the receiver's edge (so some of it falls elsewhere).</summary>
    public bool Cut { get; private set; }

    /// <summary>The outline of the caster's shadow on the receiver, lifted off it by <paramref name="lift"/>, counter-clockwise seen from above; empty when it has no area.</summary>
    public ReadOnlySpan<Vector3> Project(in DrawItem caster, in ShadowReceiver receiver, Vector3 toSun, float lift)
    {
        var corners = UnitMesh.Of(caster.Kind).Corners;
        var m = caster.Transform;
        var n = receiver.Normal;
        var towards = Vector3.Dot(n, toSun);
        var plane = Vector3.Dot(n, receiver.Origin) + lift;
        var u = Vector3.Normalize(receiver.AxisU);
        var v = Vector3.Cross(n, u);
        var count = Math.Min(corners.Length, MaxCorners);
        var flat = _flat.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(corners[i], m);
            p -= toSun * ((Vector3.Dot(n, p) - plane) / towards);
            flat[i] = new FlatPoint(Vector3.Dot(p, u), Vector3.Dot(p, v), p);
        }

        var hull = Outline(flat);
        Cut = false;
        if (hull < 3)
        {
            return [];
        }

        // Cut to the receiver: a shadow ends where its surface does.
        var ou = Vector3.Dot(receiver.Origin, u);
        var ov = Vector3.Dot(receiver.Origin, v);
        var hu = 0.5f * receiver.AxisU.Length();
        var hv = 0.5f * receiver.AxisV.Length();
        _hull.AsSpan(0, hull).CopyTo(_clipA);
        _cuts = 0;
        var count2 = hull;
        count2 = Clip(_clipA, count2, _clipB, 1, 0, ou + hu);
        count2 = Clip(_clipB, count2, _clipA, -1, 0, hu - ou);
        count2 = Clip(_clipA, count2, _clipB, 0, 1, ov + hv);
        count2 = Clip(_clipB, count2, _clipA, 0, -1, hv - ov);
        Cut = _cuts > 0;
        if (count2 < 3)
        {
            return [];
        }

        for (var i = 0; i < count2; i++)
        {
            _outline[i] = _clipA[i].World;
        }

        return _outline.AsSpan(0, count2);
    }

    /// <summary>Keeps the part of a convex polygon where a·X + b·Y ≤ limit (one edge of the receiver), into <paramref name="output"/>; returns its length.</summary>
    private int Clip(FlatPoint[] input, int count, FlatPoint[] output, float a, float b, float limit)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            var dp = (a * p.X) + (b * p.Y) - limit;
            var dq = (a * q.X) + (b * q.Y) - limit;
            if (dp <= 0)
            {
                output[n++] = p;
            }

            if (dp > 0)
            {
                _cuts++;
            }

            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
            {
                var t = dp / (dp - dq);
                output[n++] = new FlatPoint(p.X + ((q.X - p.X) * t), p.Y + ((q.Y - p.Y) * t), Vector3.Lerp(p.World, q.World, t));
            }
        }

        return n;
    }

    /// <summary>The convex outline of the points (monotone chain), counter-clockwise, into <see cref="_hull"/>; returns its length.</summary>
    private int Outline(Span<FlatPoint> points)
    {
        SortByPosition(points);
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Turn(_hull[k - 2], _hull[k - 1], points[i]) <= 0)
            {
                k--;
            }

            _hull[k++] = points[i];
        }

        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(_hull[k - 2], _hull[k - 1], points[i]) <= 0)
            {
                k--;
            }

            _hull[k++] = points[i];
        }

        return k - 1;
    }

    private static float Turn(in FlatPoint o, in FlatPoint a, in FlatPoint b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>A point on the receiving surface: its coordinates along the surface and its place in the world.</summary>
    private readonly record struct FlatPoint(float X, float Y, Vector3 World);

    /// <summary>Insertion sort by x, then y: a box has 8 corners, and the library's sorts box a comparer on every call.</summary>
    private static void SortByPosition(Span<FlatPoint> points)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            var j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = p;
        }
    }
}
