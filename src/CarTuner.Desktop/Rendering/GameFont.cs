using System.Numerics;
using System.Text;
using CarTuner.Engine.Runtime;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// The UI's TrueType font with the characters the game's texts use: DejaVu Sans from the content
/// folder (<c>content/fonts</c>, shipped with its licence), else from the system, else raylib's
/// built-in font. Glyphs are rendered at a size that
/// suits the window's UI scale and rendered again when the window's size changes much, so text
/// stays sharp without mipmaps (which cost more to make than the whole window under software GL).
/// Texts go to raylib through one reusable UTF-8 buffer, so drawing allocates nothing even when
/// a text changes every frame (a speed, a counter).
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    /// <summary>Glyph size at UI scale 1: near the sizes the UI draws (17 to 30 px).</summary>
    private const int ReferenceGlyphSize = 28;

    /// <summary>The black square: a solid patch of the atlas that rectangles are filled from.</summary>
    private const int SolidBlock = 0x25a0;

    /// <summary>The font shipped in the content folder.</summary>
    public const string ContentFont = "fonts/DejaVuSans.ttf";

    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    private byte[] _utf8 = new byte[256];
    private readonly string? _path;
    private readonly int[] _codepoints = CodePoints();
    private int _glyphSize;
    private Rectangle _solid;

    private GameFont(string? path)
    {
        _path = path;
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; private set; }

    /// <summary>Loads the content folder's font, else the first system one found, else takes raylib's built-in one (logged).</summary>
    public static GameFont Load(EngineLog log, float uiScale, string? contentDirectory)
    {
        var path = Find(contentDirectory, File.Exists);
        var font = new GameFont(path);
        if (path is null || !font.Fit(uiScale))
        {
            log.Warning($"no TrueType font found ({ContentFont} in the content folder, or DejaVu Sans on the system); the UI uses raylib's built-in font");
        }

        return font;
    }

    /// <summary>The font file to use: the content folder's first, then the system's.</summary>
    internal static string? Find(string? contentDirectory, Func<string, bool> exists)
    {
        if (contentDirectory is not null && Path.Combine(contentDirectory, ContentFont) is var shipped && exists(shipped))
        {
            return shipped;
        }

        return Array.Find(SystemFonts, f => exists(f));
    }

    /// <summary>Renders the glyphs again if the UI scale has moved far from the size they were made for.</summary>
    /// <returns>Whether a TrueType font is in use.</returns>
    public bool Fit(float uiScale)
    {
        if (_path is null)
        {
            return false;
        }

        var size = Math.Clamp((int)float.Round(ReferenceGlyphSize * uiScale), 12, 160);
        if (_glyphSize != 0 && Math.Abs(size - _glyphSize) <= _glyphSize / 5)
        {
            return true;
        }

        var font = Raylib.LoadFontEx(_path, size, _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            return _glyphSize != 0;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Unload();
        Font = font;
        _glyphSize = size;
        _solid = Raylib.GetGlyphAtlasRec(font, SolidBlock);
        return true;
    }
    /// <summary>Printable ASCII, Latin-1 and the punctuation, currency and arrow signs menus use.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7e; c++)
        {
            list.Add(c);
        }

        for (var c = 0xa0; c <= 0xff; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201c, 0x201d, 0x2022, 0x2026, 0x20ac, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, SolidBlock]);
        return [.. list];
    }

    public Vector2 Measure(string text, float size) => Measure(text.AsSpan(), size);

    /// <summary>Measures text held in a reusable buffer (a running clock), without making a string.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        fixed (byte* p = Utf8(text))
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx(Font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>Draws text held in a reusable buffer (the frame overlay), without making a string.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx(Font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    private static float Spacing(float size) => size / 40f;

    /// <summary>The text in UTF-8 with a closing zero, in the reusable buffer.</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        var length = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (length > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(length, _utf8.Length * 2)];
        }

        var written = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;
        return _utf8;
    }

    /// <summary>
    /// Lets raylib fill rectangles from the solid block in the font's atlas, so that rectangles and
    /// text share one texture and the whole UI goes to the GL in one draw call instead of two per
    /// button (each call costs more than the pixels under software GL). Set again every frame, as
    /// raylib's shape drawing reads it at each call.
    /// </summary>
    public void UseForShapes()
    {
        if (_glyphSize != 0 && _solid.Width > 6 && _solid.Height > 6)
        {
            Raylib.SetShapesTexture(Font.Texture, new Rectangle(_solid.X + 3, _solid.Y + 3, _solid.Width - 6, _solid.Height - 6));
        }
        else
        {
            ShapesFromDefaultFont();
        }
    }

    internal const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader? _plain;

    /// <summary>
    /// The shader that fills shapes with their colour alone, reading no texture: under software GL
    /// a filled rectangle costs half as much through it as through raylib's own, which samples the
    /// atlas at every pixel (and gives the same colour, the atlas's solid block being white).
    /// Made when first used; null where the GL did not take it.
    /// </summary>
    public Shader? PlainShader()
    {
        _plain ??= Raylib.LoadShaderFromMemory(null, PlainFragment);
        return Raylib.IsShaderValid(_plain.Value) ? _plain : null;
    }

    private static void ShapesFromDefaultFont()
    {
        // raylib's own choice: the white pixel in its built-in font's atlas.
        var font = Raylib.GetFontDefault();
        Raylib.SetShapesTexture(font.Texture, new Rectangle(font.Recs[95].X + 2, font.Recs[95].Y + 2, 1, 1));
    }

    private void Unload()
    {
        if (_glyphSize != 0)
        {
            ShapesFromDefaultFont();
            Raylib.UnloadFont(Font);
            _glyphSize = 0;
        }
    }

    public void Dispose()
    {
        Unload();
        if (_plain is { } plain)
        {
            Raylib.UnloadShader(plain);
            _plain = null;
        }
    }
}
