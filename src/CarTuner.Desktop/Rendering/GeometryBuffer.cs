using System.Numerics;
using System.Runtime.InteropServices;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// Triangles gathered on the CPU (positions, normals, colours) and handed to the GPU as one
/// mesh. The arrays are kept and reused for the next mesh.
/// </summary>
internal sealed class GeometryBuffer
{
    private float[] _positions = new float[3 * 1024];
    private float[] _normals = new float[3 * 1024];
    private byte[] _colors = new byte[4 * 1024];

    public int VertexCount { get; private set; }

    /// <summary>Bounds of what was added (meaningless while empty).</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>The corners so far, three a triangle (for tests).</summary>
    public ReadOnlySpan<Vector3> Positions => MemoryMarshal.Cast<float, Vector3>(_positions.AsSpan(0, 3 * VertexCount));

    public ReadOnlySpan<Vector3> Normals => MemoryMarshal.Cast<float, Vector3>(_normals.AsSpan(0, 3 * VertexCount));

    /// <summary>The colour of corner <paramref name="v"/>.</summary>
    public Rgba ColorAt(int v) => new(_colors[4 * v], _colors[(4 * v) + 1], _colors[(4 * v) + 2], _colors[(4 * v) + 3]);

    public void Clear()
    {
        VertexCount = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>Adds a shape as its unit mesh under its transform, in its colour, with world normals.</summary>
    public void AddShape(in DrawItem item)
    {
        var m = item.Transform;
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            return; // a shape of zero size shows nothing
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var mesh = UnitMesh.Of(item.Kind);
        var (corners, cornerNormals) = m.GetDeterminant() < 0 ? mesh.UnrolledFlipped : mesh.Unrolled;
        Reserve(corners.Length);
        var min = Min;
        var max = Max;
        for (var i = 0; i < corners.Length; i++)
        {
            var p = Vector3.Transform(corners[i], m);
            Put(p, Vector3.Normalize(Vector3.TransformNormal(cornerNormals[i], normalMatrix)), item.Color);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Min = min;
        Max = max;
    }

    /// <summary>Adds a convex polygon (counter-clockwise seen from where it faces) as a fan, unlit in the colour given.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> outline, Rgba color)
    {
        for (var i = 1; i + 1 < outline.Length; i++)
        {
            Add(outline[0], Vector3.Zero, color);
            Add(outline[i], Vector3.Zero, color);
            Add(outline[i + 1], Vector3.Zero, color);
        }
    }

    /// <summary>Adds one corner of a triangle, unlit in the colour given.</summary>
    public void AddUnlit(Vector3 p, Rgba c) => Add(p, Vector3.Zero, c);

    // Room for that many more vertices.
    private void Reserve(int more)
    {
        while (3 * (VertexCount + more) > _positions.Length)
        {
            Array.Resize(ref _positions, _positions.Length * 2);
            Array.Resize(ref _normals, _normals.Length * 2);
            Array.Resize(ref _colors, _colors.Length * 2);
        }
    }

    private void Add(Vector3 p, Vector3 n, Rgba c)
    {
        Reserve(1);
        Put(p, n, c);
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    // Writes the next vertex, where there is room for it.
    private void Put(Vector3 p, Vector3 n, Rgba c)
    {
        var v = VertexCount++;
        MemoryMarshal.Cast<float, Vector3>(_positions.AsSpan())[v] = p;
        MemoryMarshal.Cast<float, Vector3>(_normals.AsSpan())[v] = n;
        _colors[4 * v] = c.R;
        _colors[(4 * v) + 1] = c.G;
        _colors[(4 * v) + 2] = c.B;
        _colors[(4 * v) + 3] = c.A;
    }

    /// <summary>Copies the triangles into a new mesh on the GPU (raylib's memory, freed by <see cref="Raylib.UnloadMesh"/>).</summary>
    public unsafe Mesh Upload(bool withColors = true)
    {
        var mesh = new Mesh { VertexCount = VertexCount, TriangleCount = VertexCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(VertexCount * 3 * sizeof(float)));
        _positions.AsSpan(0, 3 * VertexCount).CopyTo(new Span<float>(mesh.Vertices, 3 * VertexCount));
        _normals.AsSpan(0, 3 * VertexCount).CopyTo(new Span<float>(mesh.Normals, 3 * VertexCount));
        if (withColors)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(VertexCount * 4));
            _colors.AsSpan(0, 4 * VertexCount).CopyTo(new Span<byte>(mesh.Colors, 4 * VertexCount));
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
