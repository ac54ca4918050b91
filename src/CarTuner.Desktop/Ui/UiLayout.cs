using System.Numerics;
using Raylib_cs;

namespace CarTuner.Desktop.Ui;

/// <summary>
/// Maps the 1280×720 reference screen onto the window: scaled evenly to the largest size that
/// fits and centred (letterboxed), so buttons keep their shape and text its proportions at any
/// window size. The 3D view still fills the whole window.
/// </summary>
internal readonly record struct UiLayout(float Scale, Vector2 Offset)
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;

    public static UiLayout For(int windowWidth, int windowHeight)
    {
        var scale = float.Max(0.01f, float.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight));
        return new UiLayout(scale, new Vector2((windowWidth - (ReferenceWidth * scale)) / 2, (windowHeight - (ReferenceHeight * scale)) / 2));
    }

    /// <summary>A rect (x, y, width, height) in reference pixels, in window pixels.</summary>
    public Rectangle ToWindow(Vector4 rect) => new((rect.X * Scale) + Offset.X, (rect.Y * Scale) + Offset.Y, rect.Z * Scale, rect.W * Scale);

    public Vector2 ToReference(Vector2 window) => (window - Offset) / Scale;
}
