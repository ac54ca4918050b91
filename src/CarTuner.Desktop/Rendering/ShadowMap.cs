using System.Numerics;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// The other way to shadows, kept to be measured against the flattened shapes: the scene's depth
/// seen from the sun (an orthographic view of <see cref="Extent"/> metres around a point ahead of
/// the camera) in a depth texture, which the lit shader compares each pixel against.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;
    public const float Extent = 160;

    private readonly uint _framebuffer;
    private readonly Texture2D _depth;

    public ShadowMap()
    {
        _framebuffer = Rlgl.LoadFramebuffer();
        var id = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_framebuffer, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _depth = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Valid = Rlgl.FramebufferComplete(_framebuffer);
    }

    public bool Valid { get; }

    public Texture2D Depth => _depth;

    /// <summary>Draws the depth from the sun for a view from <paramref name="eye"/> along <paramref name="forward"/>; returns the light's view × projection.</summary>
    public Matrix4x4 Render(SceneEnvironment look, Vector3 eye, Vector3 forward, Action drawCasters)
    {
        Rlgl.DrawRenderBatchActive();
        var target = new RenderTexture2D { Id = _framebuffer, Texture = new Texture2D { Width = Size, Height = Size }, Depth = _depth };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        var focus = eye + (new Vector3(forward.X, 0, forward.Z) * (Extent * 0.35f));
        var from = focus - (look.SunDirection * 200);
        var up = float.Abs(look.SunDirection.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0, 1, 0);
        Rlgl.SetClipPlanes(1, 400);
        Raylib.BeginMode3D(new Camera3D(from, focus, up, Extent, CameraProjection.Orthographic));
        var lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        drawCasters();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return lightViewProjection;
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(_depth.Id);
        Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
