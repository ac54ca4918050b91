using System.Numerics;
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
        var flip = m.GetDeterminant() < 0;
        var triangles = mesh.Triangles;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[t + (flip ? 2 - k : k)];
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[index], normalMatrix));
                Add(Vector3.Transform(mesh.Positions[index], m), n, item.Color);
            }
        }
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

    private void Add(Vector3 p, Vector3 n, Rgba c)
    {
        if (3 * (VertexCount + 1) > _positions.Length)
        {
            Array.Resize(ref _positions, _positions.Length * 2);
            Array.Resize(ref _normals, _normals.Length * 2);
            Array.Resize(ref _colors, _colors.Length * 2);
        }

        var v = VertexCount++;
        _positions[3 * v] = p.X;
        _positions[(3 * v) + 1] = p.Y;
        _positions[(3 * v) + 2] = p.Z;
        _normals[3 * v] = n.X;
        _normals[(3 * v) + 1] = n.Y;
        _normals[(3 * v) + 2] = n.Z;
        _colors[4 * v] = c.R;
        _colors[(4 * v) + 1] = c.G;
        _colors[(4 * v) + 2] = c.B;
        _colors[(4 * v) + 3] = c.A;
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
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
