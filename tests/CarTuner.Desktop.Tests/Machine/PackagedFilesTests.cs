/*
 * Checks files in the repository against the code that relies on them. The icon is drawn afresh
 * and compared with the shipped picture, and the Windows icon must wrap that same picture; the
 * font search is tried with made-up answers about which files exist, and the desktop entry is read
 * as text. The paths start from the repository folder, so the tests read the sources and not a
 * copy in the build output.
 */
using CarTuner.Desktop.Machine;
using CarTuner.Desktop.Rendering;
using CarTuner.Tests.Shared;
using Raylib_cs;

namespace CarTuner.Desktop.Tests.Machine;

/// <summary>The files the game ships besides its scenes: the icon, the font and the desktop entry.</summary>
public sealed class PackagedFilesTests
{
    private static readonly string Repository = RepositoryFolder.Path;

    [Fact]
    public void The_shipped_icon_is_the_picture_the_code_draws()
    {
        var shipped = Path.Combine(Repository, "content", "icons", "cartuner.png");
        // The image lives in raylib's own memory, which the garbage collector does not free, hence
        // the unload in the finally block.
        var drawn = GameIcon.Draw();
        try
        {
            Assert.Equal(GameIcon.Size, drawn.Width);
            // The process number keeps two test runs on one machine from writing the same file.
            var fresh = Path.Combine(Path.GetTempPath(), $"cartuner-icon-{Environment.ProcessId}.png");
            Assert.True(Raylib.ExportImage(drawn, fresh));
            // The drawn picture goes through a PNG file and back, so that both sides are read the
            // same way and compared by pixels, not by how the files were compressed.
            var expected = GameIcon.PixelsOf(fresh);
            File.Delete(fresh);
            // A missing icon becomes an empty array, which differs from the drawing and so leads
            // to the message below that tells where the new picture is.
            var actual = File.Exists(shipped) ? GameIcon.PixelsOf(shipped) : [];
            Assert.NotEmpty(expected);
            if (!expected.SequenceEqual(actual))
            {
                var kept = Path.Combine(AppContext.BaseDirectory, "cartuner.png");
                Raylib.ExportImage(drawn, kept);
                Assert.Fail($"{shipped} is not what GameIcon draws; the new picture is in {kept}: copy it there");
            }

            // Not an empty picture: the tile is opaque in the middle and the corners are cut.
            Assert.Equal(255, expected[(((GameIcon.Size / 2) * GameIcon.Size) + (GameIcon.Size / 2)) * 4 + 3]);
            // A pixel takes four bytes with the opacity last, so place 3 is the opacity of the
            // first corner. At a size of 128 the middle pixel checked above has its opacity at (64
            // * 128 + 64) * 4 + 3 = 33027.
            Assert.Equal(0, expected[3]);
        }
        finally
        {
            Raylib.UnloadImage(drawn);
        }
    }

    [Fact]
    public void The_windows_icon_holds_the_shipped_picture()
    {
        // An icon file of one 128-pixel image stored as PNG: a 6-byte header, one 16-byte entry, the PNG.
        var png = File.ReadAllBytes(Path.Combine(Repository, "content", "icons", "cartuner.png"));
        var ico = File.ReadAllBytes(Path.Combine(Repository, "packaging", "windows", "cartuner.ico"));
        // Three 16-bit numbers, low byte first: 0 as reserved, 1 for an icon, and 1 for the number
        // of images.
        Assert.Equal([0, 0, 1, 0, 1, 0], ico[..6]);
        // Width and height have one byte each, so this comparison works for sizes up to 255.
        Assert.Equal(GameIcon.Size, ico[6]);
        Assert.Equal(GameIcon.Size, ico[7]);
        Assert.Equal(png.Length, BitConverter.ToInt32(ico, 14));
        // The entry begins at 6, with the length of the image at 14 and its position at 18. The
        // image follows the header and the entry directly: 6 + 16 = 22.
        Assert.Equal(22, BitConverter.ToInt32(ico, 18));
        // The PNG sits inside unchanged, so a redrawn cartuner.png needs a new cartuner.ico as
        // well.
        Assert.Equal(png, ico[22..]);
    }

    [Fact]
    public void The_font_comes_from_the_content_folder_before_the_system()
    {
        var content = Path.Combine(Repository, "content");
        Assert.True(File.Exists(Path.Combine(content, GameFont.ContentFont)));
        Assert.True(File.Exists(Path.Combine(content, "fonts", "DejaVuSans-LICENSE.txt")), "the font's licence ships beside it");

        // Find asks the function it is given whether a file exists, which lets the cases below
        // pretend that fonts are there or missing, whatever this machine has installed.
        Assert.Equal(Path.Combine(content, GameFont.ContentFont), GameFont.Find(content, File.Exists));

        // Without one in the content folder, a system font; with none at all, none.
        var system = GameFont.Find("/nowhere", p => p.StartsWith("/usr/share/fonts/", StringComparison.Ordinal));
        Assert.StartsWith("/usr/share/fonts/", system);
        Assert.Null(GameFont.Find(content, _ => false));
        Assert.Null(GameFont.Find(null, _ => false));
    }

    [Fact]
    public void The_desktop_entry_starts_the_game_with_its_icon()
    {
        var entry = File.ReadAllLines(Path.Combine(Repository, "packaging", "linux", "cartuner.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Cuts at the first equals sign, so a value may contain more of them. Lines without one
        // are skipped, and a key given twice makes ToDictionary throw, which fails the test.
        var keys = entry.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("CarTuner", keys["Name"]);
        Assert.Equal("cartuner", keys["Icon"]);
        Assert.StartsWith("cartuner", keys["Exec"]);
        // Categories is a list in the desktop entry format, whose items each end with a semicolon.
        Assert.EndsWith(";", keys["Categories"]);
    }
}
