using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

/// <summary>
/// A label text read from a component's public field each time the label is drawn, such as
/// "Hood {position}/{count}" over a customizer's <c>HoodNumber</c> and <c>Hoods</c>.
/// </summary>
/// <remarks>
/// Placeholders: <c>{value}</c> the field as it stands, <c>{position}</c> an integer field plus
/// one (a list position counted from 1), <c>{count}</c> the length of the list field named by
/// <c>countOf</c> ("-" while there is no list), <c>{name}</c> the name of that list's entry at the
/// integer field ("-" when there is none there). Each may carry a format after a colon
/// (<c>{value:0}</c>); <c>{{</c> and <c>}}</c> stand for braces. The scene file's optional
/// <c>"textFrom"</c> property of a label makes one.
/// </remarks>
public sealed class BoundText
{
    private readonly GameComponent _component;
    private readonly FieldInfo _field;
    private readonly FieldInfo? _countOf;
    private readonly Segment[] _segments;
    private object? _lastValue;
    private double _lastNumber;
    private int _lastCount = int.MinValue;
    private string? _lastText;
    private int _lastVersion;
    private Func<GameComponent, double>? _readNumber;
    // A text buffer's characters with the format around them, made again only when the buffer or the count moves.
    private char[] _chars = [];
    private int _charsLength;
    private bool _charsMade;
    private TextBuffer? _charsOf;
    private int _charsVersion;
    private double _charsNumber;
    private int _charsCount = int.MinValue;

    private BoundText(GameComponent component, FieldInfo field, FieldInfo? countOf, Segment[] segments, string format)
    {
        _component = component;
        _field = field;
        _countOf = countOf;
        _segments = segments;
        Format = format;
    }

    /// <summary>The component whose field is shown.</summary>
    public GameComponent Component => _component;

    public string FieldName => _field.Name;

    public string? CountOfName => _countOf?.Name;

    public string Format { get; }

    /// <summary>Binds a text to a component's fields.</summary>
    /// <exception cref="ArgumentException">A field that the component lacks, a list field that is no list, or a bad format.</exception>
    public static BoundText Create(GameComponent component, string field, string? countOf = null, string? format = null)
    {
        var (valueField, countField, segments, text) = Check(component.GetType(), field, countOf, format);
        return new BoundText(component, valueField, countField, segments, text);
    }

    /// <summary>Checks a binding against a component type before there is a component (scene files).</summary>
    /// <exception cref="ArgumentException">A field that the type lacks, a list field that is no list, or a bad format.</exception>
    public static void Validate(Type componentType, string field, string? countOf, string? format) => Check(componentType, field, countOf, format);

    private static (FieldInfo Field, FieldInfo? CountOf, Segment[] Segments, string Format) Check(Type componentType, string field, string? countOf, string? format)
    {
        var type = ComponentTypeInfo.Of(componentType);
        var valueField = type.FindField(field)
            ?? throw new ArgumentException($"{type.Name} has no field '{field}' (fields: {type.FieldNames()})", nameof(field));
        FieldInfo? countField = null;
        if (countOf is not null)
        {
            countField = type.FindField(countOf)
                ?? throw new ArgumentException($"{type.Name} has no field '{countOf}' (fields: {type.FieldNames()})", nameof(countOf));
            if (!typeof(IList).IsAssignableFrom(countField.FieldType))
            {
                throw new ArgumentException($"{type.Name}.{countOf} is not a list, so it has no count", nameof(countOf));
            }
        }

        format ??= "{value}";
        return (valueField, countField, Parse(format, valueField, countField), format);
    }

    /// <summary>The text as the fields stand now.</summary>
    // Exact in a double, so equal doubles mean an unchanged field.
    private static bool IsNumber(Type type) => type == typeof(int) || type == typeof(float) || type == typeof(double);

    public string Render()
    {
        var list = _countOf?.GetValue(_component) as IList;
        var count = list?.Count ?? -1;

        // Labels are drawn every frame: a number field is compared without boxing, and the text is
        // made again only when something it shows has changed.
        if (IsNumber(_field.FieldType))
        {
            var number = (_readNumber ??= NumberReaders.For(_field))(_component);
            if (_lastText is not null && count == _lastCount && number.Equals(_lastNumber))
            {
                return _lastText;
            }

            _lastNumber = number;
        }

        var value = _field.GetValue(_component);
        // A text buffer is the same object as it changes: its version says whether it has.
        var version = value is TextBuffer buffer ? buffer.Version : 0;
        if (_lastText is not null && count == _lastCount && Equals(value, _lastValue) && version == _lastVersion)
        {
            return _lastText;
        }

        _lastValue = value;
        _lastCount = count;
        _lastVersion = version;

        // A text field shown as it stands (most labels) is its own string: a change makes nothing.
        if (value is string plain && _segments is [{ Kind: Part.Value, Text.Length: 0 }])
        {
            return _lastText = plain;
        }

        var text = new StringBuilder();
        foreach (var s in _segments)
        {
            switch (s.Kind)
            {
                case Part.Literal:
                    text.Append(s.Text);
                    break;
                case Part.Value:
                    text.Append(Formatted(value, s.Text));
                    break;
                case Part.Position:
                    text.Append(Formatted(value is int i ? unchecked(i + 1) : value, s.Text));
                    break;
                case Part.Count:
                    text.Append(count < 0 ? "-" : Formatted(count, s.Text));
                    break;
                case Part.Name:
                    text.Append(EntryName(list, value));
                    break;
            }
        }

        return _lastText = text.ToString();
    }

    /// <summary>
    /// The text as the fields stand now, as characters to draw, made in a buffer of the binding's
    /// own without a string: a number field's (a speed that moves every frame) formatted in place,
    /// a text buffer's (<see cref="TextBuffer"/>) read where they stand, with the format's other
    /// parts around them; a text of any other field is <see cref="Render"/>'s, made when it changes.
    /// Valid until the next call or change.
    /// </summary>
    public ReadOnlySpan<char> Chars()
    {
        var buffer = _field.FieldType == typeof(TextBuffer) ? _field.GetValue(_component) as TextBuffer : null;
        var numeric = buffer is null && IsNumber(_field.FieldType);
        if (buffer is null && !numeric)
        {
            return Render();
        }

        if (buffer is not null && _segments is [{ Kind: Part.Value, Text.Length: 0 }])
        {
            return buffer.Chars;
        }

        var list = _countOf?.GetValue(_component) as IList;
        var count = list?.Count ?? -1;
        var number = numeric ? (_readNumber ??= NumberReaders.For(_field))(_component) : 0;
        var same = buffer is null ? number.Equals(_charsNumber) : ReferenceEquals(buffer, _charsOf) && buffer.Version == _charsVersion;
        if (_charsMade && same && count == _charsCount)
        {
            return _chars.AsSpan(0, _charsLength);
        }

        _charsLength = 0;
        foreach (var s in _segments)
        {
            switch (s.Kind)
            {
                case Part.Literal:
                    Append(s.Text);
                    break;
                case Part.Value when buffer is not null:
                    Append(buffer.Chars);
                    break;
                case Part.Value:
                    AppendNumber(number, s.Text, _field.FieldType);
                    break;
                case Part.Position:
                    AppendNumber(unchecked((int)number + 1), s.Text, typeof(int));
                    break;
                case Part.Count when count < 0:
                    Append("-");
                    break;
                case Part.Count:
                    AppendNumber(count, s.Text, typeof(int));
                    break;
                case Part.Name:
                    Append(EntryName(list, (int)number));
                    break;
            }
        }

        (_charsMade, _charsOf, _charsVersion, _charsNumber, _charsCount) = (true, buffer, buffer?.Version ?? 0, number, count);
        return _chars.AsSpan(0, _charsLength);
    }

    // Formatted as the field's own type formats itself, as Render does.
    private void AppendNumber(double number, string format, Type type)
    {
        Span<char> text = stackalloc char[128];
        var invariant = CultureInfo.InvariantCulture;
        int written;
        var done = type == typeof(int) ? ((int)number).TryFormat(text, out written, format, invariant)
            : type == typeof(float) ? ((float)number).TryFormat(text, out written, format, invariant)
            : number.TryFormat(text, out written, format, invariant);
        if (done)
        {
            Append(text[..written]);
        }
        else
        {
            Append(Formatted(type == typeof(int) ? (int)number : type == typeof(float) ? (float)number : number, format));
        }
    }

    private void Append(ReadOnlySpan<char> text)
    {
        if (_charsLength + text.Length > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(_charsLength + text.Length, Math.Max(32, _chars.Length * 2)));
        }

        text.CopyTo(_chars.AsSpan(_charsLength));
        _charsLength += text.Length;
    }

    private static string EntryName(IList? list, object? value) => value is int i ? EntryName(list, i) : "-";

    private static string EntryName(IList? list, int i)
    {
        if (list is null || i < 0 || i >= list.Count || list[i] is not ISceneObject entry)
        {
            return "-";
        }

        try
        {
            return entry.Name;
        }
        catch (ObjectDestroyedException)
        {
            return "-";
        }
    }

    private static string Formatted(object? value, string format) => value switch
    {
        null => "",
        IFormattable f => f.ToString(format.Length == 0 ? null : format, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private enum Part
    {
        Literal,
        Value,
        Position,
        Count,
        Name,
    }

    private readonly record struct Segment(Part Kind, string Text);

    private static Segment[] Parse(string format, FieldInfo field, FieldInfo? countOf)
    {
        var segments = new List<Segment>();
        var literal = new StringBuilder();
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            if ((c == '{' || c == '}') && i + 1 < format.Length && format[i + 1] == c)
            {
                literal.Append(c);
                i++;
                continue;
            }

            if (c == '}')
            {
                throw new ArgumentException($"The text format \"{format}\" has a '}}' without its '{{' (write '}}}}' for a brace).", nameof(format));
            }

            if (c != '{')
            {
                literal.Append(c);
                continue;
            }

            var end = format.IndexOf('}', i + 1);
            if (end < 0)
            {
                throw new ArgumentException($"The text format \"{format}\" has a '{{' without its '}}'.", nameof(format));
            }

            var body = format[(i + 1)..end];
            var colon = body.IndexOf(':', StringComparison.Ordinal);
            var name = colon < 0 ? body : body[..colon];
            var numberFormat = colon < 0 ? "" : body[(colon + 1)..];
            var kind = name switch
            {
                "value" => Part.Value,
                "position" when field.FieldType == typeof(int) => Part.Position,
                "position" => throw new ArgumentException($"{{position}} needs an integer field; '{field.Name}' is {field.FieldType.Name}.", nameof(format)),
                "count" when countOf is not null => Part.Count,
                "count" => throw new ArgumentException("{count} needs \"countOf\", the list field to count.", nameof(format)),
                "name" when countOf is not null && field.FieldType == typeof(int) => Part.Name,
                "name" => throw new ArgumentException("{name} needs an integer field and \"countOf\", the list it points into.", nameof(format)),
                _ => throw new ArgumentException($"The text format \"{format}\" names '{{{name}}}'; the placeholders are {{value}}, {{position}}, {{count}} and {{name}}.", nameof(format)),
            };

            if (literal.Length > 0)
            {
                segments.Add(new Segment(Part.Literal, literal.ToString()));
                literal.Clear();
            }

            segments.Add(new Segment(kind, numberFormat));
            i = end;
        }

        if (literal.Length > 0)
        {
            segments.Add(new Segment(Part.Literal, literal.ToString()));
        }

        return [.. segments];
    }
}

/// <summary>Reads a number field as a double without boxing; one compiled reader per field, made on first use.</summary>
internal static class NumberReaders
{
    private static readonly ConcurrentDictionary<FieldInfo, Func<GameComponent, double>> Cache = new();

    public static Func<GameComponent, double> For(FieldInfo field) => Cache.GetOrAdd(field, static f =>
    {
        var component = Expression.Parameter(typeof(GameComponent));
        var read = Expression.Field(Expression.Convert(component, f.DeclaringType!), f);
        var asDouble = Expression.Convert(read, typeof(double));
        return Expression.Lambda<Func<GameComponent, double>>(asDouble, component).Compile();
    });
}
