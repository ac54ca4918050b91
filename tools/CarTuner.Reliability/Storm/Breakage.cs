using System.Reflection;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Reliability.Storm;

/// <summary>
/// Breaks the fields of a scene's components before they start, as a careless scene author
/// would: empty lists, lists with empty entries, no list, empty references (no camera, no light),
/// references to destroyed objects, and stored indices outside every list (negative ones too).
/// </summary>
public static class Breakage
{
    /// <returns>How many fields and keys were broken.</returns>
    public static int Apply(GameEngine engine, Random random)
    {
        var broken = 0;
        var objects = engine.OpenScenes.SelectMany(s => s.AllObjects()).ToList();
        var doomed = objects.Where(o => o.Parent is not null && random.Next(20) == 0).ToList();
        foreach (var obj in objects.Where(o => !o.IsDestroyed).ToList())
        {
            foreach (var component in obj.Components.ToList())
            {
                foreach (var field in ComponentTypeInfo.Of(component.GetType()).Fields.Where(f => !f.IsInitOnly))
                {
                    if (random.Next(3) != 0)
                    {
                        continue;
                    }

                    if (Break(field, component, random, engine) is var (done, value) && done)
                    {
                        field.SetValue(component, value);
                        broken++;
                    }
                }
            }
        }

        // Referenced objects that stop existing: calls on them fault.
        foreach (var obj in doomed.Where(o => !o.IsDestroyed))
        {
            obj.Destroy();
            broken++;
        }

        return broken;
    }

    private static (bool Done, object? Value) Break(FieldInfo field, GameComponent component, Random random, GameEngine engine)
    {
        var type = field.FieldType;
        if (type == typeof(int))
        {
            // The stored choice too: the component loads it when it starts.
            var length = ListBeside(field, component)?.Length ?? 3;
            int[] outside = [-1, -2, length, length + 1, int.MinValue, int.MaxValue, -length];
            var value = outside[random.Next(outside.Length)];
            engine.Settings.Write(field.Name, value);
            return (true, value);
        }

        if (type.IsArray)
        {
            var old = field.GetValue(component) as Array;
            var element = type.GetElementType()!;
            switch (random.Next(4))
            {
                case 0:
                    return (true, null);
                case 1:
                    return (true, Array.CreateInstance(element, 0));
                default:
                    {
                        var length = Math.Max(1, old?.Length ?? 2);
                        var copy = Array.CreateInstance(element, length);
                        if (old is not null)
                        {
                            Array.Copy(old, copy, Math.Min(old.Length, length));
                        }

                        copy.SetValue(null, random.Next(length));
                        return (true, copy);
                    }
            }
        }

        if (!type.IsValueType && type != typeof(string))
        {
            return (true, null);
        }

        if (type == typeof(float))
        {
            float[] odd = [0, -1, float.NaN, float.PositiveInfinity, 1e30f];
            return (true, odd[random.Next(odd.Length)]);
        }

        return (false, null);
    }

    /// <summary>The list that a selection index steps through: <c>ColorNumber</c> → <c>Colors</c>, <c>BikeNumber</c> → <c>Bikes</c>.</summary>
    internal static Array? ListBeside(FieldInfo index, GameComponent component) =>
        ListField(index, component.GetType()) is { } list ? list.GetValue(component) as Array : null;

    internal static FieldInfo? ListField(FieldInfo index, Type componentType)
    {
        var at = index.Name.IndexOf("Number", StringComparison.Ordinal);
        if (at <= 0)
        {
            return null;
        }

        var name = index.Name[..at] + "s" + index.Name[(at + "Number".Length)..];
        return ComponentTypeInfo.Of(componentType).FindField(name) is { FieldType.IsArray: true } list ? list : null;
    }
}
