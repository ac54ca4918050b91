using System.Numerics;
using CarTuner.Engine;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// Emits shapes into raylib's batched immediate mode: vertices transformed here, one shaded colour
/// per corner (a fixed sun plus sky light), so any number of shapes costs a few draw calls.
/// </summary>
internal sealed class ShapeDrawer
{
    /// <summary>Where the sun is, seen from the ground: high, a little to the right and behind the default view.</summary>
    public static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(0.45f, 1f, -0.35f));

    /// <summary>How much of its lit colour a surface keeps in shadow.</summary>
    private const float ShadowShade = 0.55f;

    private readonly Vector3[] _positions = new Vector3[MaxVertices()];
    private readonly Color[] _colors = new Color[MaxVertices()];
    private readonly FlatPoint[] _flat = new FlatPoint[MaxVertices()];
    private readonly FlatPoint[] _outline = new FlatPoint[(2 * MaxVertices()) + 1];
    private long _lastColor = -1;

    private static int MaxVertices() => Math.Max(Math.Max(UnitMesh.Box.Positions.Length, UnitMesh.Sphere.Positions.Length), Math.Max(UnitMesh.Cylinder.Positions.Length, UnitMesh.Plane.Positions.Length));

    public static UnitMesh MeshOf(ShapeKind kind) => kind switch
    {
        ShapeKind.Sphere => UnitMesh.Sphere,
        ShapeKind.Cylinder => UnitMesh.Cylinder,
        ShapeKind.Plane => UnitMesh.Plane,
        _ => UnitMesh.Box,
    };

    /// <summary>Brightness of a surface facing <paramref name="normal"/>.</summary>
    public static float Light(Vector3 normal)
    {
        var sun = float.Max(0, Vector3.Dot(normal, ToLight));
        var sky = (normal.Y * 0.5f) + 0.5f;
        return 0.32f + (0.16f * sky) + (0.6f * sun);
    }

    public static Color Shade(Rgba color, float light) => new(
        (byte)float.Min(255, color.R * light),
        (byte)float.Min(255, color.G * light),
        (byte)float.Min(255, color.B * light),
        color.A);

    /// <summary>The colour of a shadow on a receiver.</summary>
    public static Color ShadowColor(in DrawItem receiver, Vector3 normal) => Shade(receiver.Color, Light(normal) * ShadowShade);

    public void Draw(in DrawItem item)
    {
        var mesh = MeshOf(item.Kind);
        var m = item.Transform;
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            return; // a shape of zero size shows nothing
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        for (var i = 0; i < positions.Length; i++)
        {
            _positions[i] = Vector3.Transform(positions[i], m);
            var n = Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix));
            _colors[i] = Shade(item.Color, Light(n));
        }

        var flip = m.GetDeterminant() < 0;
        Begin(mesh.Quads.Length);
        var quads = mesh.Quads;
        for (var q = 0; q < quads.Length; q += 4)
        {
            if (flip)
            {
                Vertex(quads[q]);
                Vertex(quads[q + 3]);
                Vertex(quads[q + 2]);
                Vertex(quads[q + 1]);
            }
            else
            {
                Vertex(quads[q]);
                Vertex(quads[q + 1]);
                Vertex(quads[q + 2]);
                Vertex(quads[q + 3]);
            }
        }

        Rlgl.End();
        if (item.Kind == ShapeKind.Plane)
        {
            // A plane is seen from both sides.
            Begin(4);
            Vertex(quads[0]);
            Vertex(quads[3]);
            Vertex(quads[2]);
            Vertex(quads[1]);
            Rlgl.End();
        }
    }

    /// <summary>
    /// Draws the shadow of a shape flattened along the sun's rays onto a receiving surface, in the
    /// receiver's shaded colour: the outline of the flattened corners (the shapes are convex), so
    /// each shadow is one small polygon drawn once.
    /// </summary>
    public void DrawShadow(in DrawItem caster, in ShadowReceiver receiver, float lift)
    {
        var mesh = MeshOf(caster.Kind);
        var m = caster.Transform;
        var n = receiver.Normal;
        var towards = Vector3.Dot(n, ToLight);
        var plane = Vector3.Dot(n, receiver.Origin) + lift;
        var u = Vector3.Normalize(receiver.AxisU);
        var v = Vector3.Cross(n, u);
        var corners = mesh.Corners;
        var flat = _flat.AsSpan(0, corners.Length);
        for (var i = 0; i < corners.Length; i++)
        {
            var p = Vector3.Transform(corners[i], m);
            p -= ToLight * ((Vector3.Dot(n, p) - plane) / towards);
            flat[i] = new FlatPoint(Vector3.Dot(p, u), Vector3.Dot(p, v), p);
        }

        var hull = Outline(flat);
        if (hull < 3)
        {
            return;
        }

        // A fan of quads over the outline, counter-clockwise seen from above the surface.
        var color = receiver.Shadow;
        Begin(((hull / 2) + 1) * 4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < hull; i += 2)
        {
            Put(_outline[0].World);
            Put(_outline[i].World);
            Put(_outline[i + 1].World);
            Put(_outline[Math.Min(i + 2, hull - 1)].World);
        }

        Rlgl.End();
    }

    /// <summary>The convex outline of the points (monotone chain), counter-clockwise, into <see cref="_outline"/>; returns its length.</summary>
    private int Outline(Span<FlatPoint> points)
    {
        SortByPosition(points);
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Turn(_outline[k - 2], _outline[k - 1], points[i]) <= 0)
            {
                k--;
            }

            _outline[k++] = points[i];
        }

        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(_outline[k - 2], _outline[k - 1], points[i]) <= 0)
            {
                k--;
            }

            _outline[k++] = points[i];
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

    private void Begin(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(DrawMode.Quads);
        _lastColor = -1;
    }

    private void Vertex(int index)
    {
        var c = _colors[index];
        long packed = (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
        if (packed != _lastColor)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _lastColor = packed;
        }

        Put(_positions[index]);
    }

    private static void Put(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}

/// <summary>A surface that shadows fall on: a point of it, its upward normal, its extent and its shadow colour.</summary>
internal readonly record struct ShadowReceiver(int Item, Vector3 Origin, Vector3 Normal, Vector3 AxisU, Vector3 AxisV, Color Shadow)
{
    /// <summary>Whether a point lies over the surface (within its extent along the two axes).</summary>
    public bool Covers(Vector3 point)
    {
        var offset = point - Origin;
        return float.Abs(Vector3.Dot(offset, AxisU)) <= 0.5f * AxisU.LengthSquared()
            && float.Abs(Vector3.Dot(offset, AxisV)) <= 0.5f * AxisV.LengthSquared();
    }
}
