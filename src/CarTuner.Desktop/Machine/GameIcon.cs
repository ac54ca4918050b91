using System.Numerics;
using Raylib_cs;

namespace CarTuner.Desktop.Machine;

/// <summary>
/// The game's icon, drawn here: a red coupe with dark wheels on a blue-grey tile with a road
/// stripe. The window takes it at start; <c>content/icons/cartuner.png</c> (for the desktop entry)
/// is the same picture, and a test keeps the two alike.
/// </summary>
internal static class GameIcon
{
    public const int Size = 128;

    private static readonly Color Tile = new(38, 52, 72, 255);
    private static readonly Color TileEdge = new(24, 32, 46, 255);
    private static readonly Color Road = new(70, 76, 86, 255);
    private static readonly Color Stripe = new(240, 200, 70, 255);
    private static readonly Color Body = new(214, 48, 48, 255);
    private static readonly Color BodyShade = new(160, 30, 34, 255);
    private static readonly Color Glass = new(150, 200, 235, 255);
    private static readonly Color Tyre = new(22, 22, 26, 255);
    private static readonly Color Hub = new(190, 196, 204, 255);
    private static readonly Color Light = new(255, 236, 150, 255);

    /// <summary>The icon at <see cref="Size"/> pixels square, RGBA; the caller unloads it.</summary>
    public static Image Draw()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var s = Size / 128f;

        // The tile: a rounded square (corners cut by circles), its edge a shade darker.
        RoundedSquare(ref image, 0, Size, (int)(22 * s), TileEdge);
        RoundedSquare(ref image, (int)(4 * s), Size - (int)(8 * s), (int)(18 * s), Tile);

        // The road under the car and its centre stripe.
        Raylib.ImageDrawRectangle(ref image, (int)(4 * s), (int)(92 * s), Size - (int)(8 * s), (int)(22 * s), Road);
        for (var x = 10; x < 120; x += 26)
        {
            Raylib.ImageDrawRectangle(ref image, (int)(x * s), (int)(102 * s), (int)(14 * s), (int)(4 * s), Stripe);
        }

        // The body: a low box with a sloped cabin on top.
        Raylib.ImageDrawRectangle(ref image, (int)(14 * s), (int)(62 * s), (int)(100 * s), (int)(24 * s), Body);
        Raylib.ImageDrawRectangle(ref image, (int)(14 * s), (int)(78 * s), (int)(100 * s), (int)(8 * s), BodyShade);
        Raylib.ImageDrawTriangle(ref image, new Vector2(34 * s, 62 * s), new Vector2(52 * s, 40 * s), new Vector2(52 * s, 62 * s), Body);
        Raylib.ImageDrawRectangle(ref image, (int)(52 * s), (int)(40 * s), (int)(28 * s), (int)(22 * s), Body);
        Raylib.ImageDrawTriangle(ref image, new Vector2(80 * s, 40 * s), new Vector2(98 * s, 62 * s), new Vector2(80 * s, 62 * s), Body);

        // Windows, then the head lamp.
        Raylib.ImageDrawTriangle(ref image, new Vector2(41 * s, 60 * s), new Vector2(54 * s, 45 * s), new Vector2(54 * s, 60 * s), Glass);
        Raylib.ImageDrawRectangle(ref image, (int)(57 * s), (int)(45 * s), (int)(18 * s), (int)(15 * s), Glass);
        Raylib.ImageDrawTriangle(ref image, new Vector2(78 * s, 45 * s), new Vector2(91 * s, 60 * s), new Vector2(78 * s, 60 * s), Glass);
        Raylib.ImageDrawRectangle(ref image, (int)(106 * s), (int)(66 * s), (int)(8 * s), (int)(6 * s), Light);

        // Wheels.
        foreach (var x in (ReadOnlySpan<int>)[36, 92])
        {
            Raylib.ImageDrawCircle(ref image, (int)(x * s), (int)(88 * s), (int)(13 * s), Tyre);
            Raylib.ImageDrawCircle(ref image, (int)(x * s), (int)(88 * s), (int)(5 * s), Hub);
        }

        return image;
    }

    /// <summary>The RGBA bytes of a PNG file (empty when it cannot be read), to compare pictures.</summary>
    internal static unsafe byte[] PixelsOf(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            if (image.Width <= 0)
            {
                return [];
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void RoundedSquare(ref Image image, int at, int size, int radius, Color color)
    {
        Raylib.ImageDrawRectangle(ref image, at + radius, at, size - (2 * radius), size, color);
        Raylib.ImageDrawRectangle(ref image, at, at + radius, size, size - (2 * radius), color);
        foreach (var (cx, cy) in (ReadOnlySpan<(int, int)>)[(at + radius, at + radius), (at + size - radius - 1, at + radius), (at + radius, at + size - radius - 1), (at + size - radius - 1, at + size - radius - 1)])
        {
            Raylib.ImageDrawCircle(ref image, cx, cy, radius, color);
        }
    }
}
