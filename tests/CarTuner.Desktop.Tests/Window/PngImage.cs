using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>A screenshot read back for pixel checks, decoded by raylib's image loading (no window needed).</summary>
internal sealed class PngImage
{
    private readonly byte[] _pixels;

    private PngImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <exception cref="InvalidDataException">The file is not an image raylib can read.</exception>
    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path), path);

    /// <exception cref="InvalidDataException">The bytes are not a PNG image raylib can read.</exception>
    public static unsafe PngImage Decode(byte[] png, string name = "the image")
    {
        // raylib says each image it loads on stdout at its default level; only its problems matter here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            {
                throw new InvalidDataException($"{name} is not a PNG image");
            }

            // Whatever the file's colour type and depth: 8-bit RGBA, row after row from the top.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return new PngImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
