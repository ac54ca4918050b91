using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>
/// The triangles a shape adds to a baked mesh: its unit mesh's every triangle under its transform,
/// facing out (a mirrored transform wound back), with unit normals pointing out, in its colour,
/// the bounds round them; and as many as are added, past the buffer's first room.
/// </summary>
public sealed class GeometryBufferTests
{
    public static TheoryData<ShapeKind, bool> Shapes()
    {
        var data = new TheoryData<ShapeKind, bool>();
        foreach (var kind in new[] { ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Cylinder })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_closed_shape_adds_every_triangle_facing_out_in_its_colour(ShapeKind kind, bool mirrored)
    {
        var centre = new Vector3(4, 1, -7);
        var transform = Matrix4x4.CreateScale(mirrored ? -2 : 2, 1.5f, 3) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(centre);
        var color = new Rgba(10, 200, 30, 255);
        var buffer = new GeometryBuffer();

        buffer.AddShape(new DrawItem { Transform = transform, Kind = kind, Color = color });

        Assert.Equal(UnitMesh.Of(kind).Triangles.Length, buffer.VertexCount);
        var positions = buffer.Positions;
        var normals = buffer.Normals;
        for (var t = 0; t < buffer.VertexCount; t += 3)
        {
            var (a, b, c) = (positions[t], positions[t + 1], positions[t + 2]);
            var facing = Vector3.Cross(b - a, c - a);
            var outward = ((a + b + c) / 3) - centre;
            // Counter-clockwise seen from outside, as every mesh is drawn (a sphere's pole has
            // triangles of no area, which show nothing either way).
            Assert.True(facing.Length() < 1e-5f || Vector3.Dot(facing, outward) > 0, $"{kind} triangle {t / 3} faces in");
            for (var k = 0; k < 3; k++)
            {
                Assert.Equal(1f, normals[t + k].Length(), 3);
                Assert.True(Vector3.Dot(normals[t + k], positions[t + k] - centre) > 0, $"{kind} corner {t + k}'s normal points in");
                Assert.Equal(color, buffer.ColorAt(t + k));
            }
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Assert.Equal(min, buffer.Min);
        Assert.Equal(max, buffer.Max);
    }

    [Fact]
    public void Shapes_past_the_first_room_are_all_kept_and_a_shape_of_no_size_adds_nothing()
    {
        var buffer = new GeometryBuffer();
        var sphere = UnitMesh.Of(ShapeKind.Sphere).Triangles.Length;
        for (var i = 0; i < 40; i++)
        {
            buffer.AddShape(new DrawItem { Transform = Matrix4x4.CreateTranslation(i * 10, 0, 0), Kind = ShapeKind.Sphere, Color = new Rgba((byte)i, 0, 0) });
        }

        buffer.AddShape(new DrawItem { Transform = Matrix4x4.CreateScale(0), Kind = ShapeKind.Box, Color = Rgba.White });

        Assert.Equal(40 * sphere, buffer.VertexCount);
        // The last sphere's corners lie round its own centre, in its own colour.
        var last = buffer.Positions[^sphere..];
        foreach (var p in last)
        {
            Assert.Equal(0.5f, Vector3.Distance(p, new Vector3(390, 0, 0)), 3);
        }

        Assert.Equal(new Rgba(39, 0, 0), buffer.ColorAt(buffer.VertexCount - 1));
        Assert.Equal(-0.5f, buffer.Min.X, 3);
        Assert.Equal(-0.5f, buffer.Min.Y, 3);
        Assert.Equal(390.5f, buffer.Max.X, 3);
    }
}
