namespace CarTuner.Logic.Platform;

/// <summary>
/// A text that changes often (a running clock) kept in characters the component writes again in
/// place: a new value makes no string, and a label bound to it draws the characters as they stand.
/// <see cref="Version"/> moves with every change, so what shows it knows when to look again;
/// <see cref="ToString"/> makes the text as a string (the state dump, messages).
/// </summary>
public sealed class TextBuffer
{
    private char[] _chars;

    /// <summary>A buffer holding <paramref name="text"/>.</summary>
    public TextBuffer(string text = "")
    {
        _chars = new char[Math.Max(16, text.Length)];
        Set(text);
    }

    /// <summary>The text as it stands; valid until the next change.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);

    public int Length { get; private set; }

    /// <summary>Moves on at every change of the text (never for a write of the same text).</summary>
    public int Version { get; private set; }

    /// <summary>Makes the text <paramref name="text"/>; nothing changes when it already is.</summary>
    public void Set(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }

        if (text.Length > _chars.Length)
        {
            _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        }

        text.CopyTo(_chars);
        Length = text.Length;
        Version++;
    }

    public override string ToString() => new(Chars);
}
