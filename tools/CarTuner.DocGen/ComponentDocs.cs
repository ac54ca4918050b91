/*
 * Builds the component reference as Markdown text from reflection over the engine's component
 * types. Write puts out an index table and then a section for each type, joining three sources:
 * the type information, a freshly created instance for the default values, and the XML doc file
 * beside the assembly for the summaries. Components and Settable also feed SceneSchema, so the
 * page and the schema cover the same types and fields. Nothing is saved here; the caller gets the
 * text.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Xml.Linq;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.DocGen;

/// <summary>
/// docs/components.md: every component type a scene can name, with its fields (what a scene file
/// writes for each, and the value a fresh component holds) and its operations (what a button's
/// "onClick" or a script's press calls), as the engine finds them.
/// </summary>
internal static class ComponentDocs
{
    /// <summary>
    /// The result is compared character by character with the file on disk, so it must come out the
    /// same on each run: types are sorted ordinally and numbers are formatted in the invariant
    /// culture.
    /// </summary>
    public static string Write()
    {
        var types = Components();
        var summaries = Summaries(typeof(GameComponent).Assembly);
        var md = new StringBuilder();
        // The line break before the closing quotes is not part of the text, so the two empty lines
        // at the end leave just one between the list and the table.
        md.Append("""
            # Components

            Every component type a scene file can name in `"components"`, with its public fields and
            operations. Written by `dotnet run --project tools/CarTuner.DocGen` from the engine's own
            type information; a test fails when this file is not current. How fields and operations are
            used is in [scenes.md](scenes.md).

            - **Field**: set it in `"fields": { "Name": value }`; a field not given keeps its default.
              The dump lists the fields in this order.
            - **Value**: what the scene file writes. A path names an object from the scene root
              (`"Car/Body"`); a camera, slider or collider field takes the path of the object carrying one.
            - **Operation**: call it from a button (`"onClick": { "operation": "Name", "argument": ... }`)
              or a script (`press PATH Type.Name [ARG]`).


            """);
        md.Append("| Type | Fields | Operations |\n|---|---:|---:|\n");
        foreach (var type in types)
        {
            // The link target is the lower-cased type name, the anchor a Markdown viewer commonly
            // derives from the heading: MyCamera links to #mycamera.
            md.Append(CultureInfo.InvariantCulture, $"| [{type.Name}](#{type.Name.ToLowerInvariant()}) | {Settable(type).Count()} | {type.Operations.Count()} |\n");
        }

        foreach (var type in types)
        {
            md.Append(CultureInfo.InvariantCulture, $"\n## {type.Name}\n\n");
            // A type with no doc summary gets its heading alone.
            if (summaries.TryGetValue(type.Type.FullName!, out var summary))
            {
                md.Append(summary).Append("\n\n");
            }

            // One instance serves for all the defaults of the type; when it is null, the Default
            // column stays empty.
            var defaults = Fresh(type.Type);
            var fields = Settable(type).ToList();
            if (fields.Count == 0)
            {
                md.Append("No fields.\n\n");
            }
            else
            {
                md.Append("| Field | Value | Default |\n|---|---|---|\n");
                foreach (var (field, value) in fields)
                {
                    md.Append(CultureInfo.InvariantCulture, $"| `{field.Name}` | {value} | {Default(field, defaults)} |\n");
                }

                md.Append('\n');
            }

            var operations = type.Operations.ToList();
            if (operations.Count == 0)
            {
                md.Append("No operations.\n");
            }
            else
            {
                md.Append("Operations: ");
                // ArgumentText gives null for an operation without an argument, which is then
                // listed by its name alone.
                md.AppendJoin(", ", operations.Select(o => ComponentTypeInfo.ArgumentText(o) is { } argument ? $"`{o.Name}` ({argument})" : $"`{o.Name}`"));
                md.Append(".\n");
            }
        }

        return md.ToString();
    }

    /// <summary>The component types, by name.</summary>
    public static IReadOnlyList<ComponentTypeInfo> Components() =>
        [.. ComponentTypeInfo.ComponentTypes().Select(ComponentTypeInfo.Of).OrderBy(t => t.Name, StringComparer.Ordinal)];

    /// <summary>The fields a scene file can set, with what it writes for each.</summary>
    public static IEnumerable<(FieldInfo Field, string Value)> Settable(ComponentTypeInfo type) =>
        type.Fields.Select(f => (f, ComponentTypeInfo.ValueText(f))).Where(p => p.Item2 is not null).Select(p => (p.f, p.Item2!));

    /// <summary>
    /// Runs the real constructor without an engine. An exception thrown inside it arrives as
    /// TargetInvocationException and gives null; a type with no parameterless constructor raises a
    /// different exception, which stops the generator.
    /// </summary>
    private static object? Fresh(Type type)
    {
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    /// <summary>
    /// An empty cell means that no instance could be made, whereas "null" means that the field
    /// holds null.
    /// </summary>
    private static string Default(FieldInfo field, object? fresh) => fresh is null ? "" : Show(field.GetValue(fresh));

    /// <summary>
    /// The first matching arm wins, so the empty list must stand before the general one. A float of
    /// 1.5 shows as 1.5 in any culture, an empty array as [] and one of three as "3 entries".
    /// Booleans are spelled as in JSON, and '|' in a string is escaped because it would end the
    /// table cell.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => $"`\"{s.Replace("|", "\\|", StringComparison.Ordinal)}\"`",
        bool b => b ? "`true`" : "`false`",
        Enum e => $"`{e}`",
        IFormattable n => $"`{n.ToString(null, CultureInfo.InvariantCulture)}`",
        IList { Count: 0 } => "`[]`",
        IList list => $"{list.Count} entries",
        _ => "an object",
    };

    /// <summary>The first sentence or so of each type's doc comment, one line, from the assembly's XML docs when they are beside it.</summary>
    private static Dictionary<string, string> Summaries(Assembly assembly)
    {
        // Expects the doc file under the assembly's own name with .xml as its extension. Without
        // it the page is still written, but with no summaries, and so differs from one made with
        // it.
        var xml = Path.ChangeExtension(assembly.Location, ".xml");
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(xml))
        {
            return found;
        }

        foreach (var member in XDocument.Load(xml).Descendants("member"))
        {
            var name = (string?)member.Attribute("name");
            // Doc ids of types begin with "T:", which is cut off to leave the full name that Write
            // looks up; ids of fields, methods and the like are skipped.
            if (name is not null && name.StartsWith("T:", StringComparison.Ordinal) && member.Element("summary") is { } summary)
            {
                found[name[2..]] = OneLine(summary);
            }
        }

        return found;
    }

    // The summary as one line, with <see cref="X"/> and <c>x</c> written as code.
    private static string OneLine(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            // For a reference only the last part of the name is kept: "T:Some.Space.Slider"
            // becomes `Slider`. A langword such as null is used when there is no cref.
            text.Append(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" } see => $"`{((string?)see.Attribute("cref") ?? (string?)see.Attribute("langword") ?? "").Split('.', ':')[^1]}`",
                XElement e => $"`{e.Value}`",
                _ => "",
            });
        }

        // Splitting at white space and joining with single spaces removes the line breaks and
        // indentation of the source comment.
        return string.Join(' ', text.ToString().Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
    }
}
