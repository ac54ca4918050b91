using System.Numerics;
using System.Text;
using CarTuner.Engine;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// The UI's TrueType font (DejaVu Sans from the system) with the characters the game's texts use,
/// rendered large with mipmaps so that it stays sharp at every window size; raylib's built-in
/// font when no TrueType font is found. Texts are converted to UTF-8 once and kept, so drawing
/// the same texts frame after frame allocates nothing.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    /// <summary>Glyph size in the font texture; text is drawn smaller or larger from it.</summary>
    private const int BaseSize = 48;

    private const int CacheLimit = 1024;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly bool _owned;

    private GameFont(Font font, bool owned, string name)
    {
        Font = font;
        _owned = owned;
        Name = name;
    }

    public Font Font { get; }

    /// <summary>Where the font came from, for the log.</summary>
    public string Name { get; }

    /// <summary>Loads the first TrueType font found, else raylib's built-in one (logged).</summary>
    public static GameFont Load(EngineLog log)
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var codepoints = CodePoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                return new GameFont(font, owned: true, path);
            }
        }

        log.Warning("no TrueType font found (fonts-dejavu-core); the UI uses raylib's built-in font");
        return new GameFont(Raylib.GetFontDefault(), owned: false, "raylib default");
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

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201c, 0x201d, 0x2022, 0x2026, 0x20ac, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
        return [.. list];
    }

    public Vector2 Measure(string text, float size)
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

    private static float Spacing(float size) => size / 48f;

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes))
        {
            return bytes;
        }

        if (_utf8.Count >= CacheLimit)
        {
            _utf8.Clear(); // texts that change every frame (counters) must not grow it without end
        }

        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8.Add(text, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
