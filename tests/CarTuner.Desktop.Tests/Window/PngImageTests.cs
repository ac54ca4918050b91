/*
 * Decodes two tiny PNGs held as base64 text and checks size and pixels through the image's
 * column-and-row indexer, then checks that bytes which are no whole image throw.
 */
namespace CarTuner.Desktop.Tests.Window;

/// <summary>The screenshots' reader: pixels where the file puts them, whatever its colour type.</summary>
public sealed class PngImageTests
{
    // 3×2, 8-bit RGB: red, green, blue over white, black, (10, 20, 30).
    private const string Rgb = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAFUlEQVR4nGP4z8DAAMH//4NoLhE5AEUzBjdj4s07AAAAAElFTkSuQmCC";

    // 2×1, 8-bit grey: 0 and 200.
    private const string Grey = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAAAAADRSSBWAAAAC0lEQVR4nGNgOAEAAMsAyWnIw2wAAAAASUVORK5CYII=";

    [Fact]
    public void Pixels_come_back_by_column_and_row_in_any_colour_type()
    {
        var rgb = PngImage.Decode(Convert.FromBase64String(Rgb));
        Assert.Equal((3, 2), (rgb.Width, rgb.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0), rgb[0, 0]);
        Assert.Equal(((byte)0, (byte)255, (byte)0), rgb[1, 0]);
        Assert.Equal(((byte)0, (byte)0, (byte)255), rgb[2, 0]);
        Assert.Equal(((byte)255, (byte)255, (byte)255), rgb[0, 1]);
        // The last pixel, with three different values, would show swapped channels or a wrong row
        // offset: ((1 × 3) + 2) × 4 = byte 20.
        Assert.Equal(((byte)10, (byte)20, (byte)30), rgb[2, 1]);

        var grey = PngImage.Decode(Convert.FromBase64String(Grey));
        Assert.Equal(((byte)0, (byte)0, (byte)0), grey[0, 0]);
        // Decode turns grey into RGBA, so the one stored value comes back in R, G and B.
        Assert.Equal(((byte)200, (byte)200, (byte)200), grey[1, 0]);
    }

    [Fact]
    public void Bytes_that_are_no_image_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("not a picture"u8.ToArray()));
        // Twenty bytes hold the PNG signature and the header only up to the width.
        var cut = Convert.FromBase64String(Rgb)[..20];
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(cut));
    }
}
