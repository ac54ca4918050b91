using System.Numerics;
using CarTuner.Desktop.Rendering;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// The frame-time overlay (F3): the last frame's work time, the median and 95th percentile of the
/// last 120 frames, the level, what was drawn and where the frame's time went. Its text is made in a fixed buffer four times a
/// second, so showing it allocates nothing.
/// </summary>
internal sealed class FrameOverlay
{
    private const int Window = 120;

    // Frames between two texts: about four times a second.
    private const int TextEvery = 15;
    private static readonly Color Back = new(10, 12, 16, 200);
    private static readonly Color Text = new(170, 240, 170, 255);
    private readonly double[] _recent = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private readonly char[] _text = new char[256];
    private int _count;
    private int _next;
    private int _length;
    // The first frame shown makes the text at once, and so does every frame the overlay is shown again.
    private int _sinceText = TextEvery;
    private bool _shown;

    public bool Shown
    {
        get => _shown;
        set
        {
            _sinceText = value && !_shown ? TextEvery : _sinceText;
            _shown = value;
        }
    }

    public void Add(double ms)
    {
        _recent[_next] = ms;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    public void Draw(GameFont font, float scale, string quality, int shapes, SceneRenderer renderer, GameWindow window)
    {
        if (_sinceText++ >= TextEvery - 1)
        {
            _sinceText = 0;
            Format(quality, shapes, renderer, window);
        }

        var size = 18 * scale;
        var span = _text.AsSpan(0, _length);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), (int)(size * 1.5f), Back);
        font.Draw(span, new Vector2(8 * scale, size * 0.25f), size, Text);
    }

    private void Format(string quality, int shapes, SceneRenderer renderer, GameWindow window)
    {
        var n = _count;
        Array.Copy(_recent, _sorted, n);
        Array.Sort(_sorted, 0, n);
        var last = _recent[(_next + Window - 1) % Window];
        var median = n > 0 ? _sorted[n / 2] : 0;
        var p95 = n > 0 ? _sorted[Math.Min(n - 1, (int)(0.95 * n))] : 0;
        // Each Put returns the writer as it now stands: the chain's end holds the whole length.
        _length = new Writer(_text).Put("frame ").Put(last).Put(" ms   median ").Put(median).Put("   p95 ").Put(p95).Put("   ").Put(quality)
            .Put("   ").Put(shapes).Put(" shapes: ").Put(renderer.Scenery.BakedCount).Put(" baked in ").Put(renderer.Scenery.CellCount)
            .Put(" cells, ").Put(renderer.MovingDrawn).Put(" moving drawn, ").Put(renderer.ShadowsDrawn).Put(" shadows   engine ").Put(window.EngineMs)
            .Put(" walk ").Put(window.CollectMs).Put(" scene ").Put(window.SceneMs).Put(" ui ").Put(window.UiMs).Length;
    }

    /// <summary>Appends to a fixed buffer; what does not fit is left out.</summary>
    private ref struct Writer(char[] buffer)
    {
        private readonly Span<char> _buffer = buffer;

        public int Length { get; private set; }

        public Writer Put(ReadOnlySpan<char> text)
        {
            var n = Math.Min(text.Length, _buffer.Length - Length);
            text[..n].CopyTo(_buffer[Length..]);
            Length += n;
            return this;
        }

        public Writer Put(double value)
        {
            if (value.TryFormat(_buffer[Length..], out var written, "0.00", System.Globalization.CultureInfo.InvariantCulture))
            {
                Length += written;
            }

            return this;
        }

        public Writer Put(int value)
        {
            if (value.TryFormat(_buffer[Length..], out var written, default, System.Globalization.CultureInfo.InvariantCulture))
            {
                Length += written;
            }

            return this;
        }
    }
}
