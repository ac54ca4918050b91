using System.Numerics;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// Shapes that may move, drawn one by one: each kind's unit mesh lives on the GPU, and a shape is
/// that mesh under its own transform, in its colour, through the lit shader.
/// </summary>
internal sealed unsafe class GpuShapes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[4];
    private Material _material;

    public GpuShapes(LitShader shader)
    {
        var buffer = new GeometryBuffer();
        foreach (var kind in Enum.GetValues<ShapeKind>())
        {
            buffer.Clear();
            buffer.AddShape(new DrawItem { Transform = Matrix4x4.Identity, Kind = kind, Color = Rgba.White });
            _meshes[(int)kind] = buffer.Upload(withColors: false);
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader.Shader;
    }

    public void Draw(in DrawItem item)
    {
        var m = item.Transform;
        var c = item.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
        // A mirrored transform turns the faces inside out.
        var mirrored = m.GetDeterminant() < 0;
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        Raylib.DrawMesh(_meshes[(int)item.Kind], _material, Matrix4x4.Transpose(m));
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }
    }

    /// <summary>Draws a mesh whose vertices are in world terms and carry their own colours.</summary>
    public void DrawBaked(Mesh mesh)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
    }

    /// <summary>The shader the shapes are drawn with from now on.</summary>
    public void UseShader(Shader shader) => _material.Shader = shader;

    /// <summary>The shadow map the shader reads (its second texture), or none.</summary>
    public void SetShadowTexture(Texture2D? depth) => _material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth ?? default;

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        // The material's shader belongs to the LitShader; only its maps are ours.
        Raylib.MemFree(_material.Maps);
    }
}
