/*
 * Turns the engine's current state into one indented JSON document, returned as bytes or written
 * to a file. The public Write owns the buffer and the JSON writer; the private Write walks the
 * top-level sections in order and hands the larger ones to helpers. They all append to that one
 * writer, so the order of calls is the order of keys, and each helper must close what it opens.
 * Component fields go through WriteValue, which calls itself for lists but writes references to
 * objects only as paths. No state is kept between dumps.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using CarTuner.Engine.Boards;
using CarTuner.Engine.Links;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.CommandScripts;

/// <summary>
/// The state dump: the engine's state as JSON (frame, time, open scenes, every object by path
/// with its components' public fields, the settings, quality, links, intents, faults, quit).
/// The same state gives the same bytes: keys come in a fixed order and numbers in their shortest
/// exact form.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Lists are written as arrays at depths 0 to 3, that is four levels of nesting. A fifth level
    /// falls to the default case of WriteValue and becomes the text of its ToString, so a list that
    /// contains itself still comes to an end.
    /// </summary>
    private const int MaxDepth = 4;

    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        // Links hold '&' and '?': written as they are, not as \u0026.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <param name="quit">The exit code when the game asked to quit, else null.</param>
    public static byte[] Write(GameEngine engine, int? quit)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it is what flushes the last JSON into the
        // buffer. If it lived until the end of the method, the newline would land before that JSON
        // and ToArray would miss it.
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            Write(w, engine, quit);
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// The bytes are complete before the file is opened, so an exception while dumping leaves an
    /// existing file as it was. Otherwise that file is replaced.
    /// </summary>
    public static void WriteFile(string path, GameEngine engine, int? quit) => File.WriteAllBytes(path, Write(engine, quit));

    private static void Write(Utf8JsonWriter w, GameEngine engine, int? quit)
    {
        w.WriteStartObject();
        // Before the first frame (--frames 0) the state is that of frame 0, at time 0.
        w.WriteNumber("frame", Math.Max(0, engine.Frame));
        // Time as the components read it (single precision), so 120 frames of 1/60 s read 2.
        w.WritePropertyName("time");
        WriteFloat(w, (float)engine.Time);

        w.WriteStartArray("scenes");
        foreach (var scene in engine.OpenScenes)
        {
            w.WriteStringValue(ShownText.Shorten(scene.Name));
        }

        w.WriteEndArray();

        w.WriteStartObject("objects");
        foreach (var scene in engine.OpenScenes)
        {
            foreach (var obj in scene.AllObjects())
            {
                // Objects of all open scenes share one JSON object, with no scene added to the
                // key. Shorten puts a length and checksum on overlong paths, so two that differ
                // only past the cut still get different keys.
                w.WritePropertyName(ShownText.Shorten(obj.Path));
                WriteObject(w, obj);
            }
        }

        w.WriteEndObject();

        w.WriteStartObject("settings");
        // A settings store that cannot list its entries gives an empty object, so the key is
        // present either way.
        if (engine.Settings is IListableSettings settings)
        {
            // Ordinal sorting makes the order independent of how the store enumerates and of the
            // machine's culture: "Zoom" comes before "audio", because capitals sort first.
            foreach (var (key, value) in settings.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                w.WriteNumber(ShownText.Shorten(key), value);
            }
        }

        w.WriteEndObject();

        w.WriteNumber("quality", engine.Quality.Level);

        w.WriteStartArray("links");
        foreach (var link in engine.Links.Opened)
        {
            w.WriteStringValue(ShownText.Shorten(link));
        }

        w.WriteEndArray();

        w.WriteStartArray("intents");
        // When the Java side keeps no intent log, the array is written empty rather than left out.
        foreach (var intent in engine.Java is IIntentLog log ? log.StartedIntents : [])
        {
            w.WriteStartObject();
            // Shorten passes null through and WriteString writes it as a JSON null, so an absent
            // text stays distinct from an empty one.
            w.WriteString("action", ShownText.Shorten(intent.Action));
            w.WriteString("data", ShownText.Shorten(intent.Data));
            w.WriteString("package", ShownText.Shorten(intent.Package));
            w.WriteBoolean("delivered", intent.Delivered);
            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WriteStartArray("faults");
        foreach (var fault in engine.Faults.Entries)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", fault.Frame);
            w.WriteString("object", ShownText.Shorten(fault.ObjectPath));
            w.WriteString("component", ShownText.Shorten(fault.Component));
            w.WriteString("operation", ShownText.Shorten(fault.Operation));
            w.WriteString("message", ShownText.Shorten(fault.Message));
            w.WriteNumber("count", fault.Count);
            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WritePropertyName("quit");
        // Tests for a value, not for non-zero: exit code 0 is written as 0, and null means that no
        // quit was asked for.
        if (quit is { } code)
        {
            w.WriteNumberValue(code);
        }
        else
        {
            w.WriteNullValue();
        }

        WriteFocus(w, engine);
        WriteRace(w, engine.Race);
        WriteSounds(w, engine.Sounds);
        w.WriteEndObject();
    }

    private static void WriteFocus(Utf8JsonWriter w, GameEngine engine)
    {
        if (engine.Focus.Focused is { } focused)
        {
            w.WriteString("focus", focused.Owner.Path);
        }
        else
        {
            w.WriteNull("focus");
        }
    }

    private static void WriteRace(Utf8JsonWriter w, RaceBoard race)
    {
        // Without a level the whole section is a single null, so readers must check for that
        // before looking up state, lap or splits.
        if (race.Level is null)
        {
            w.WriteNull("race");
            return;
        }

        w.WriteStartObject("race");
        w.WriteString("level", race.Level);
        w.WriteString("state", race.State.ToString().ToLowerInvariant());
        w.WritePropertyName("time");
        WriteFloat(w, race.Time);
        w.WritePropertyName("best");
        if (race.Best is { } best)
        {
            WriteFloat(w, best);
        }
        else
        {
            w.WriteNullValue();
        }

        w.WriteBoolean("newBest", race.NewBest);
        w.WriteString("outcome", race.Outcome);
        w.WriteNumber("lap", race.Lap);
        w.WriteNumber("laps", race.Laps);
        w.WriteNumber("checkpoint", race.Checkpoint);
        w.WriteStartArray("splits");
        foreach (var split in race.Splits)
        {
            WriteFloat(w, split);
        }

        w.WriteEndArray();
        w.WriteBoolean("ghost", race.Ghost);
        w.WriteEndObject();
    }

    private static void WriteSounds(Utf8JsonWriter w, SoundBoard sounds)
    {
        w.WriteStartArray("sounds");
        foreach (var voice in sounds.Voices)
        {
            w.WriteStartObject();
            w.WriteString("name", voice.Name);
            // The pattern fails both for a voice without a source and for one whose source was
            // destroyed; either way the voice is still listed, with a null object.
            if (voice.Source is { IsDestroyed: false } source)
            {
                w.WriteString("object", source.Path);
            }
            else
            {
                w.WriteNull("object");
            }

            w.WritePropertyName("volume");
            // Three decimals hide tiny differences in computed levels: 0.70710677 is written as
            // 0.707.
            WriteFloat(w, float.Round(voice.Volume, 3));
            w.WritePropertyName("pitch");
            WriteFloat(w, float.Round(voice.Pitch, 3));
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteBoolean("active", obj.IsActive);
        w.WriteBoolean("visible", obj.IsVisible);
        // Position and both forms of the rotation are the object's local values. The angles are
        // tidied for reading, while the quaternion below keeps its unrounded components.
        var p = obj.LocalPosition;
        WriteNumbers(w, "position", p.X, p.Y, p.Z);
        var q = obj.LocalRotation;
        var euler = Euler.FromQuaternion(q);
        WriteNumbers(w, "rotation", Tidy(euler.X), Tidy(euler.Y), Tidy(euler.Z));
        WriteNumbers(w, "quaternion", q.X, q.Y, q.Z, q.W);
        // The camera, slider and ui keys appear only on objects that have such a part; a missing
        // key means no part, whereas false means a camera that is switched off.
        if (obj.Camera is { } camera)
        {
            w.WriteBoolean("camera", camera.Enabled);
        }

        if (obj.Slider is { } slider)
        {
            w.WriteNumber("slider", slider.Value);
        }

        if (obj.Ui is { } ui)
        {
            w.WriteStartObject("ui");
            w.WriteString("kind", ui.Kind.ToString().ToLowerInvariant());
            w.WriteString("text", ui.Text);
            w.WriteBoolean("interactable", ui.Interactable);
            w.WriteEndObject();
        }

        w.WriteStartObject("components");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var component in obj.Components)
        {
            var type = ComponentTypeInfo.Of(component.GetType());
            // Two components of one type on an object: the second is "Name#2".
            var n = seen[type.Name] = seen.GetValueOrDefault(type.Name) + 1;
            w.WriteStartObject(n == 1 ? type.Name : $"{type.Name}#{n}");
            foreach (var field in type.Fields)
            {
                w.WritePropertyName(field.Name);
                WriteValue(w, field.GetValue(component), 0);
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
        w.WriteEndObject();
    }

    // −0 and the last bits of a float's round trip through a quaternion make the same turn read
    // differently; a millionth of a degree is far below what anyone sets.
    private static float Tidy(float degrees)
    {
        // Rounds to four decimals: 89.99999 becomes 90, and -0.00001 becomes −0, which the next
        // line replaces with plain 0 because −0 == 0 is true.
        var r = float.Round(degrees, 4);
        return r == 0 ? 0 : r;
    }

    // Short lists of numbers go on one line: a dump of many objects stays readable.
    private static void WriteNumbers(Utf8JsonWriter w, string? name, params ReadOnlySpan<float> values)
    {
        // A second writer without indentation builds the array, for example [1,0,-2.5], since the
        // main writer would put each number on its own line. It must be disposed before
        // WrittenSpan is read, as that flushes it.
        var line = new ArrayBufferWriter<byte>(64);
        using (var compact = new Utf8JsonWriter(line, new JsonWriterOptions { Indented = false }))
        {
            compact.WriteStartArray();
            foreach (var v in values)
            {
                WriteFloat(compact, v);
            }

            compact.WriteEndArray();
        }

        // A null name means that the caller has already written the property name or is inside an
        // array, where names are not allowed.
        if (name is not null)
        {
            w.WritePropertyName(name);
        }

        w.WriteRawValue(line.WrittenSpan, skipInputValidation: true);
    }

    private static void WriteFloat(Utf8JsonWriter w, float v)
    {
        // JSON has no NaN or infinity and WriteNumberValue throws on them, so they become the
        // strings "NaN", "Infinity" or "-Infinity". Readers of float values must therefore accept
        // a string too.
        if (float.IsFinite(v))
        {
            w.WriteNumberValue(v);
        }
        else
        {
            w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A field's value: numbers, text, enum members by name, references as paths, lists as lists.</summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        // The order of cases matters: a string is itself enumerable, so it has to be caught before
        // the list case or it would come out as an array of characters.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case string s:
                w.WriteStringValue(ShownText.Shorten(s));
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            // A NaN or infinite double fails this guard and ends in the default case as text.
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            // References are written as a path and not followed, so objects that refer to each
            // other cannot cause endless recursion.
            case SceneObject o:
                WritePath(w, o);
                break;
            case CameraPart c:
                WritePath(w, c.Owner);
                break;
            case SliderPart s:
                WritePath(w, s.Element.Owner);
                break;
            case ColliderPart c:
                WritePath(w, c.Owner);
                break;
            // Only the owner's path is written, so references to two components on the same object
            // read alike. A component not attached to a scene object reads as null.
            case GameComponent c:
                if (c.AttachedTo is SceneObject owner)
                {
                    WritePath(w, owner);
                }
                else
                {
                    w.WriteNullValue();
                }

                break;
            case Vector2 v:
                WriteNumbers(w, null, v.X, v.Y);
                break;
            case Vector3 v:
                WriteNumbers(w, null, v.X, v.Y, v.Z);
                break;
            case Vector4 v:
                WriteNumbers(w, null, v.X, v.Y, v.Z, v.W);
                break;
            case Quaternion q:
                WriteNumbers(w, null, q.X, q.Y, q.Z, q.W);
                break;
            // Items are written one level deeper and may be of mixed types. A Dictionary<string,
            // int> also lands here, each pair reaching the default case as text such as "[gear,
            // 3]".
            case IEnumerable list when depth < MaxDepth:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item, depth + 1);
                }

                w.WriteEndArray();
                break;
            default:
                // Takes whatever has no case of its own, including lists past the depth limit. A
                // ToString that returns null gives an empty string, which keeps it distinct from a
                // null value.
                w.WriteStringValue(ShownText.Shorten(value.ToString() ?? ""));
                break;
        }
    }

    // A reference to an object that was destroyed reads as empty, as it does in the game.
    private static void WritePath(Utf8JsonWriter w, SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStringValue(ShownText.Shorten(obj.Path));
        }
    }
}
