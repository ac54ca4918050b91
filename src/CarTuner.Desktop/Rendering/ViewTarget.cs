using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// Where the 3D view is drawn: straight into the window at render scale 1 without anti-aliasing,
/// otherwise into a texture of window size × render scale × anti-aliasing factor that is then
/// filtered down (or up) to the window. Every quality level can be switched to and from at any
/// time; the textures follow the window's size and the level.
/// </summary>
/// <remarks>
/// Anti-aliasing counts samples per pixel, as "4× anti-aliasing" does: 4 draws the view at twice
/// the width and height, 2 at 1.41 times, 1 takes no extra samples. (Counted along each edge
/// instead, 4 would be 16 samples per pixel: 3× the frame time of 4 samples under software GL.)
/// Going down more than 2× at once, bilinear filtering would skip samples, so the picture is
/// halved step by step until it is at most twice the window's size.
/// <para>
/// Each step copies the picture as it is: not blended (where a see-through shape left the
/// texture's alpha below 1 a blend would mix in whatever the window held before) and through a
/// shader that only samples, which software GL fills faster than raylib's own.
/// </para>
/// </remarks>
internal sealed class ViewTarget : IDisposable
{
    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private Shader? _copy;

    /// <summary>Larger textures than this are not asked of the GL.</summary>
    private const int MaxTextureSize = 8192;

    private readonly List<RenderTexture2D> _chain = [];
    private int _windowWidth;
    private int _windowHeight;
    private int _width;
    private int _height;

    /// <summary>Size of the picture the cameras draw into.</summary>
    public int Width => _width;

    public int Height => _height;

    /// <summary>Puts the picture into the window blended through raylib's own shader, as before the copy was made plain (measured against it; the game does not use it).</summary>
    public bool AsBefore { get; set; }

    /// <summary>Whether the view is drawn straight into the window.</summary>
    public bool Direct => _chain.Count == 0;

    /// <summary>Sets up for the window's size and the quality level; cheap when nothing changed.</summary>
    public void Prepare(int windowWidth, int windowHeight, float renderScale, int antiAliasing)
    {
        var (width, height) = PictureSize(windowWidth, windowHeight, renderScale, antiAliasing);
        if (windowWidth == _windowWidth && windowHeight == _windowHeight && width == _width && height == _height)
        {
            return;
        }

        Release();
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _width = width;
        _height = height;
        foreach (var (w, h) in Chain(windowWidth, windowHeight, renderScale, antiAliasing))
        {
            var target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _chain.Add(target);
        }
    }

    /// <summary>The size the cameras draw at for a window and a quality level.</summary>
    public static (int Width, int Height) PictureSize(int windowWidth, int windowHeight, float renderScale, int antiAliasing)
    {
        var factor = Math.Clamp(float.IsFinite(renderScale) ? renderScale : 1, 0.1f, 4f) * float.Sqrt(Math.Clamp(antiAliasing, 1, 16));
        // Within the largest texture, keeping the window's shape.
        factor = float.Min(factor, float.Min(MaxTextureSize / (float)Math.Max(1, windowWidth), MaxTextureSize / (float)Math.Max(1, windowHeight)));
        return (Math.Max(1, (int)float.Round(windowWidth * factor)), Math.Max(1, (int)float.Round(windowHeight * factor)));
    }

    /// <summary>The textures the picture passes through on its way to the window: none when it is drawn there directly.</summary>
    public static List<(int Width, int Height)> Chain(int windowWidth, int windowHeight, float renderScale, int antiAliasing)
    {
        var (width, height) = PictureSize(windowWidth, windowHeight, renderScale, antiAliasing);
        var chain = new List<(int, int)>();
        if (width == windowWidth && height == windowHeight)
        {
            return chain;
        }

        chain.Add((width, height));
        while (width > windowWidth * 2 || height > windowHeight * 2)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            chain.Add((width, height));
        }

        return chain;
    }

    /// <summary>Starts drawing the view; between this and <see cref="End"/> draw as into a window of <see cref="Width"/> × <see cref="Height"/>.</summary>
    public void Begin()
    {
        if (!Direct)
        {
            Raylib.BeginTextureMode(_chain[0]);
        }
    }

    /// <summary>Ends the view and puts it into the window.</summary>
    public void End()
    {
        if (Direct)
        {
            return;
        }

        Raylib.EndTextureMode();
        var plain = !AsBefore && CopyShader() is not null;
        if (plain)
        {
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(_copy!.Value);
        }

        for (var i = 1; i < _chain.Count; i++)
        {
            Raylib.BeginTextureMode(_chain[i]);
            Blit(_chain[i - 1].Texture, _chain[i].Texture.Width, _chain[i].Texture.Height);
            Raylib.EndTextureMode();
        }

        Blit(_chain[^1].Texture, _windowWidth, _windowHeight);
        if (plain)
        {
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>The shader that only samples, made when first used; null where the GL did not take it.</summary>
    private Shader? CopyShader()
    {
        _copy ??= Raylib.LoadShaderFromMemory(null, CopyFragment);
        return Raylib.IsShaderValid(_copy.Value) ? _copy : null;
    }

    private static void Blit(Texture2D source, int width, int height)
    {
        // Render textures are stored upside down: the source rectangle flips them back.
        var from = new Rectangle(0, 0, source.Width, -source.Height);
        Raylib.DrawTexturePro(source, from, new Rectangle(0, 0, width, height), default, 0, Color.White);
    }

    private void Release()
    {
        foreach (var target in _chain)
        {
            Raylib.UnloadRenderTexture(target);
        }

        _chain.Clear();
    }

    public void Dispose()
    {
        Release();
        if (_copy is { } copy)
        {
            Raylib.UnloadShader(copy);
            _copy = null;
        }
    }
}
