using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// A shape of unit size centred on the origin, as quads with one normal per corner. Flat faces
/// have their own corners, so one mesh type serves flat and smooth shading.
/// </summary>
internal sealed class UnitMesh
{
    private UnitMesh(Vector3[] positions, Vector3[] normals, int[] quads, bool twoSided = false)
    {
        Positions = positions;
        Normals = normals;
        Quads = quads;
        Corners = [.. positions.Distinct()];
        Triangles = MakeTriangles(quads, twoSided);
        Unrolled = Unroll(false);
        UnrolledFlipped = Unroll(true);
    }

    /// <summary>Every triangle's corners in turn, positions and normals (<see cref="Triangles"/> looked up once).</summary>
    public (Vector3[] Positions, Vector3[] Normals) Unrolled { get; }

    /// <summary>As <see cref="Unrolled"/> with each triangle's corners the other way round (for a mirrored transform).</summary>
    public (Vector3[] Positions, Vector3[] Normals) UnrolledFlipped { get; }

    private (Vector3[] Positions, Vector3[] Normals) Unroll(bool flip)
    {
        var positions = new Vector3[Triangles.Length];
        var normals = new Vector3[Triangles.Length];
        for (var t = 0; t < Triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var index = Triangles[t + (flip ? 2 - k : k)];
                positions[t + k] = Positions[index];
                normals[t + k] = Normals[index];
            }
        }

        return (positions, normals);
    }

    /// <summary>Three corner indices per triangle, counter-clockwise seen from outside (a two-sided mesh has each also the other way round).</summary>
    public int[] Triangles { get; }

    public static UnitMesh Of(ShapeKind kind) => kind switch
    {
        ShapeKind.Sphere => Sphere,
        ShapeKind.Cylinder => Cylinder,
        ShapeKind.Plane => Plane,
        _ => Box,
    };

    private static int[] MakeTriangles(int[] quads, bool twoSided)
    {
        var triangles = new List<int>();
        for (var q = 0; q < quads.Length; q += 4)
        {
            int a = quads[q], b = quads[q + 1], c = quads[q + 2], d = quads[q + 3];
            triangles.AddRange([a, b, c]);
            if (d != c && d != a)
            {
                triangles.AddRange([a, c, d]);
            }
        }

        if (twoSided)
        {
            var count = triangles.Count;
            for (var t = 0; t < count; t += 3)
            {
                triangles.AddRange([triangles[t], triangles[t + 2], triangles[t + 1]]);
            }
        }

        return [.. triangles];
    }

    /// <summary>Each distinct corner position once (a shadow's outline is made from these).</summary>
    public Vector3[] Corners { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Four corner indices per quad, counter-clockwise seen from outside. A triangle repeats its last corner.</summary>
    public int[] Quads { get; }

    public int QuadCount => Quads.Length / 4;

    /// <summary>The cube from −0.5 to 0.5 on every axis.</summary>
    public static UnitMesh Box { get; } = MakeBox();

    /// <summary>The square from −0.5 to 0.5 on x and z at y = 0, facing +y.</summary>
    public static UnitMesh Plane { get; } = MakePlane();

    /// <summary>The sphere of diameter 1.</summary>
    public static UnitMesh Sphere { get; } = MakeSphere(10, 16);

    /// <summary>The cylinder of diameter 1 and height 1 along y.</summary>
    public static UnitMesh Cylinder { get; } = MakeCylinder(16);

    private static UnitMesh MakeBox()
    {
        // Corner c has x = bit 0, y = bit 1, z = bit 2 (0 → −0.5, 1 → +0.5).
        int[][] faces = [[1, 3, 7, 5], [0, 4, 6, 2], [2, 6, 7, 3], [0, 1, 5, 4], [4, 5, 7, 6], [0, 2, 3, 1]];
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, new Vector3(0, 1, 0), -new Vector3(0, 1, 0), Vector3.UnitZ, -Vector3.UnitZ];
        var builder = new Builder();
        for (var f = 0; f < faces.Length; f++)
        {
            var first = builder.Count;
            foreach (var c in faces[f])
            {
                builder.Add(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), normals[f]);
            }

            builder.Quad(first, first + 1, first + 2, first + 3);
        }

        return builder.Build();
    }

    private static UnitMesh MakePlane()
    {
        var builder = new Builder();
        builder.Add(new Vector3(-0.5f, 0, -0.5f), new Vector3(0, 1, 0));
        builder.Add(new Vector3(-0.5f, 0, 0.5f), new Vector3(0, 1, 0));
        builder.Add(new Vector3(0.5f, 0, 0.5f), new Vector3(0, 1, 0));
        builder.Add(new Vector3(0.5f, 0, -0.5f), new Vector3(0, 1, 0));
        builder.Quad(0, 1, 2, 3);
        // A plane is seen from both sides.
        return builder.Build(twoSided: true);
    }

    private static UnitMesh MakeSphere(int rings, int segments)
    {
        var builder = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var polar = float.Pi * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * float.Pi * s / segments;
                var n = new Vector3(float.Sin(polar) * float.Cos(azimuth), float.Cos(polar), float.Sin(polar) * float.Sin(azimuth));
                builder.Add(n * 0.5f, n);
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                // From the top down, with the azimuth turning from +x towards +z.
                builder.Quad(a, a + 1, a + row + 1, a + row);
            }
        }

        return builder.Build();
    }

    private static UnitMesh MakeCylinder(int segments)
    {
        var builder = new Builder();
        var side = builder.Count;
        for (var s = 0; s <= segments; s++)
        {
            var azimuth = 2 * float.Pi * s / segments;
            var n = new Vector3(float.Cos(azimuth), 0, float.Sin(azimuth));
            builder.Add((n * 0.5f) + new Vector3(0, 0.5f, 0), n);
            builder.Add((n * 0.5f) - new Vector3(0, 0.5f, 0), n);
        }

        for (var s = 0; s < segments; s++)
        {
            var top = side + (2 * s);
            builder.Quad(top, top + 2, top + 3, top + 1);
        }

        foreach (var y in (ReadOnlySpan<float>)[0.5f, -0.5f])
        {
            var normal = new Vector3(0, float.Sign(y), 0);
            var centre = builder.Count;
            builder.Add(new Vector3(0, y, 0), normal);
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * float.Pi * s / segments;
                builder.Add(new Vector3(0.5f * float.Cos(azimuth), y, 0.5f * float.Sin(azimuth)), normal);
            }

            for (var s = 0; s < segments; s++)
            {
                var rim = centre + 1 + s;
                if (y > 0)
                {
                    builder.Quad(centre, rim + 1, rim, rim);
                }
                else
                {
                    builder.Quad(centre, rim, rim + 1, rim + 1);
                }
            }
        }

        return builder.Build();
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int> _quads = [];

        public int Count => _positions.Count;

        public void Add(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(normal);
        }

        public void Quad(int a, int b, int c, int d) => _quads.AddRange([a, b, c, d]);

        public UnitMesh Build(bool twoSided = false) => new([.. _positions], [.. _normals], [.. _quads], twoSided);
    }
}
