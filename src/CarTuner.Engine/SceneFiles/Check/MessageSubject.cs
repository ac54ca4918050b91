using System.Globalization;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// What a message is about ("object 'Car/Wheel'", "field 'Colors' of Radio on 'Car', entry 2"),
/// put into words only when a message needs it: reading a good file makes no text of it. The
/// arguments go into <c>{0}</c>, <c>{1}</c>, <c>{2}</c> of the format; a path argument is the
/// object itself (its <c>ToString</c> is its path).
/// </summary>
internal readonly struct MessageSubject(string format, object? a = null, object? b = null, object? c = null, int entry = -1)
{
    /// <summary>The same subject, entry <paramref name="index"/> of its list.</summary>
    public MessageSubject Entry(int index) => entry < 0 ? new(format, a, b, c, index) : new(ToString(), entry: index);

    public override string ToString()
    {
        var text = a is null ? format : string.Format(CultureInfo.InvariantCulture, format, a, b, c);
        return entry < 0 ? text : $"{text}, entry {entry}";
    }

    public static implicit operator MessageSubject(string text) => new(text);
}
