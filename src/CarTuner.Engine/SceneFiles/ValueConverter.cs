using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>What a path in a value names: the object itself, or a part the object carries.</summary>
internal enum ReferenceKind
{
    Object,
    Camera,
    Slider,
    Collider,
}

/// <summary>A path given in a value, with what it must name and where it was written.</summary>
internal readonly record struct PathReference(string Path, ReferenceKind Kind, TextPosition Position);

/// <summary>Turns a checked path into the object or part it names, in a scene being built or an open scene.</summary>
internal interface IReferenceResolver
{
    object Resolve(string path, ReferenceKind kind);
}

/// <summary>A value read and checked, ready to be put into a field or passed to an operation.</summary>
internal abstract class PreparedValue
{
    /// <summary>The value for one scene: lists are made anew each time, paths resolved.</summary>
    public abstract object? Materialize(IReferenceResolver resolver);

    public virtual void CollectReferences(List<PathReference> into)
    {
    }

    public static PreparedValue Of(object? value) => new ConstantValue(value);

    private sealed class ConstantValue(object? value) : PreparedValue
    {
        // Only immutable values get here: numbers, booleans, strings, enum members, null.
        public override object? Materialize(IReferenceResolver resolver) => value;
    }
}

/// <summary>
/// Converts the values of scene files (and of script commands) to the type of a field or an
/// operation's parameter: numbers, booleans, text, enum members by name or number, paths to
/// objects, cameras, sliders and colliders, and lists of these. One converter per type, cached.
/// </summary>
internal abstract class ValueConverter
{
    private static readonly ConcurrentDictionary<Type, ValueConverter?> Cache = new();

    protected ValueConverter(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>What the value must be, for messages ("a whole number").</summary>
    public abstract string Expected { get; }

    /// <summary>Reads a value for <paramref name="what"/> (named in the message when it is wrong).</summary>
    /// <exception cref="JsonFileException">The value does not fit the type.</exception>
    public abstract PreparedValue Read(JsonNode node, string what);

    /// <summary>The converter for a type, or null for a type that scene files cannot give.</summary>
    public static ValueConverter? For(Type type) => Cache.GetOrAdd(type, Create);

    /// <summary>
    /// Reads a value written as plain text (a script's VALUE or ARG): text for a text type as it
    /// stands; otherwise JSON where the text is JSON (2, true, [..]) and a bare text where it is not
    /// (an enum member, a path).
    /// </summary>
    public PreparedValue ReadText(string text, string what)
    {
        if (Type == typeof(string))
        {
            return PreparedValue.Of(text);
        }

        JsonNode node;
        try
        {
            node = JsonTree.Parse(text);
        }
        catch (JsonFileException)
        {
            node = JsonNode.Scalar(JsonKind.String, new TextPosition(1, 1), text);
        }

        return Read(node, what);
    }

    /// <summary>The argument an operation gets when none is given: "" for text, otherwise the type's default.</summary>
    public static object? DefaultArgument(Type type) =>
        type == typeof(string) ? "" : type.IsValueType ? Activator.CreateInstance(type) : null;

    protected JsonFileException Wrong(JsonNode node, string what) => new(node.Position, $"{what}: {Expected} is needed, not {node.Describe()}");

    private static ValueConverter? Create(Type type)
    {
        if (type == typeof(int))
        {
            return new IntConverter();
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return new RealConverter(type);
        }

        if (type == typeof(bool))
        {
            return new BoolConverter();
        }

        if (type == typeof(string))
        {
            return new TextConverter();
        }

        if (type.IsEnum)
        {
            return new EnumConverter(type);
        }

        if (ReferenceKindOf(type) is { } kind)
        {
            return new ReferenceConverter(type, kind);
        }

        if (type.IsArray && type.GetArrayRank() == 1 && For(type.GetElementType()!) is { } element)
        {
            return new ListConverter(type, element, asList: false);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && For(type.GetGenericArguments()[0]) is { } item)
        {
            return new ListConverter(type, item, asList: true);
        }

        return null;
    }

    private static ReferenceKind? ReferenceKindOf(Type type) =>
        type == typeof(ISceneObject) || type == typeof(SceneObject) ? ReferenceKind.Object
        : type == typeof(ICamera) || type == typeof(CameraPart) ? ReferenceKind.Camera
        : type == typeof(ISlider) || type == typeof(SliderPart) ? ReferenceKind.Slider
        : type == typeof(ICollider) || type == typeof(ColliderPart) ? ReferenceKind.Collider
        : null;

    private sealed class IntConverter() : ValueConverter(typeof(int))
    {
        public override string Expected => "a whole number";

        public override PreparedValue Read(JsonNode node, string what) =>
            node.TryGetNumber(out var v) && v == Math.Floor(v) && v is >= int.MinValue and <= int.MaxValue
                ? PreparedValue.Of((int)v)
                : throw Wrong(node, what);
    }

    private sealed class RealConverter(Type type) : ValueConverter(type)
    {
        public override string Expected => "a number";

        public override PreparedValue Read(JsonNode node, string what)
        {
            if (!node.TryGetNumber(out var v) || double.IsInfinity(v))
            {
                throw Wrong(node, what);
            }

            // Boxed as the field's own type: a boxed double does not go into a float field.
            return Type == typeof(float) ? PreparedValue.Of((float)v) : PreparedValue.Of(v);
        }
    }

    private sealed class BoolConverter() : ValueConverter(typeof(bool))
    {
        public override string Expected => "true or false";

        public override PreparedValue Read(JsonNode node, string what) => node.Kind switch
        {
            JsonKind.True => PreparedValue.Of(true),
            JsonKind.False => PreparedValue.Of(false),
            _ => throw Wrong(node, what),
        };
    }

    private sealed class TextConverter() : ValueConverter(typeof(string))
    {
        public override string Expected => "a text";

        public override PreparedValue Read(JsonNode node, string what) => node.Kind switch
        {
            JsonKind.String => PreparedValue.Of(node.Text),
            JsonKind.Null => PreparedValue.Of(null),
            _ => throw Wrong(node, what),
        };
    }

    private sealed class EnumConverter(Type type) : ValueConverter(type)
    {
        private readonly string[] _names = Enum.GetNames(type);

        public override string Expected => $"one of {string.Join(", ", _names)} (or its number)";

        public override PreparedValue Read(JsonNode node, string what)
        {
            if (node.Kind == JsonKind.String)
            {
                var name = node.Text!;
                if (Array.IndexOf(_names, name) >= 0)
                {
                    return PreparedValue.Of(Enum.Parse(Type, name));
                }

                throw new JsonFileException(node.Position, $"{what}: '{name}' is not a member of {Type.Name}; its members are {string.Join(", ", _names)}{NameHints.DidYouMean(name, _names)}");
            }

            if (node.TryGetNumber(out var v) && v == Math.Floor(v) && v is >= long.MinValue and <= long.MaxValue)
            {
                var value = Enum.ToObject(Type, (long)v);
                if (Enum.IsDefined(Type, value))
                {
                    return PreparedValue.Of(value);
                }

                throw new JsonFileException(node.Position, $"{what}: {node.Text} is not a member of {Type.Name}; its members are {Members()}");
            }

            throw Wrong(node, what);
        }

        private string Members() => string.Join(", ", _names.Select(n => $"{n} = {Convert.ToInt64(Enum.Parse(Type, n), CultureInfo.InvariantCulture)}"));
    }

    private sealed class ReferenceConverter(Type type, ReferenceKind kind) : ValueConverter(type)
    {
        public override string Expected => kind switch
        {
            ReferenceKind.Object => "the path of an object",
            ReferenceKind.Camera => "the path of an object that carries a camera",
            ReferenceKind.Slider => "the path of an object that carries a slider",
            _ => "the path of an object that carries a collider",
        };

        public override PreparedValue Read(JsonNode node, string what) => node.Kind switch
        {
            JsonKind.Null => PreparedValue.Of(null),
            JsonKind.String when node.Text!.Length > 0 => new Reference(new PathReference(node.Text, kind, node.Position)),
            _ => throw Wrong(node, what),
        };

        private sealed class Reference(PathReference path) : PreparedValue
        {
            public override object? Materialize(IReferenceResolver resolver) => resolver.Resolve(path.Path, path.Kind);

            public override void CollectReferences(List<PathReference> into) => into.Add(path);
        }
    }

    private sealed class ListConverter(Type type, ValueConverter element, bool asList) : ValueConverter(type)
    {
        private ValueConverter Element { get; } = element;

        private bool AsList { get; } = asList;

        public override string Expected => $"a list (of {Element.Expected}) or null";

        public override PreparedValue Read(JsonNode node, string what)
        {
            if (node.IsNull)
            {
                return PreparedValue.Of(null);
            }

            if (node.Kind != JsonKind.Array)
            {
                throw Wrong(node, what);
            }

            var items = new PreparedValue[node.Items.Count];
            for (var i = 0; i < items.Length; i++)
            {
                items[i] = Element.Read(node.Items[i], $"{what}, entry {i}");
            }

            return new Items(this, items);
        }

        private sealed class Items(ListConverter owner, PreparedValue[] items) : PreparedValue
        {
            public override object? Materialize(IReferenceResolver resolver)
            {
                IList list = owner.AsList
                    ? (IList)Activator.CreateInstance(owner.Type, items.Length)!
                    : Array.CreateInstance(owner.Element.Type, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    var value = items[i].Materialize(resolver);
                    if (owner.AsList)
                    {
                        list.Add(value);
                    }
                    else
                    {
                        list[i] = value;
                    }
                }

                return list;
            }

            public override void CollectReferences(List<PathReference> into)
            {
                foreach (var item in items)
                {
                    item.CollectReferences(into);
                }
            }
        }
    }
}
