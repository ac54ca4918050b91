using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Reliability.Storm;

/// <summary>
/// A scene made in code with one object for each of the game's component types, its fields
/// filled with parts made for it: plain objects, cameras, a slider and a collider. It covers
/// every component whether or not a shipped scene holds it.
/// </summary>
public sealed class EveryComponentScene(int seed) : IPreparedScene
{
    public string Name => "EveryComponent";

    public int BuildIndex => -1;

    /// <summary>The game's own component types that a scene can make.</summary>
    public static IReadOnlyList<Type> Types { get; } = [.. ComponentTypeInfo.ComponentTypes()
        .Where(t => t.Assembly == typeof(GameComponent).Assembly && t.GetConstructor(Type.EmptyTypes) is not null)
        .OrderBy(t => t.Name, StringComparer.Ordinal)];

    public void Build(Scene scene)
    {
        var random = new Random(seed);
        var parts = scene.CreateObject("Parts");
        var cameras = Enumerable.Range(1, 12).Select(i => scene.CreateObject($"Camera{i}", parts)).ToList();
        foreach (var c in cameras)
        {
            c.AddCamera(60, enabled: false);
        }

        var slider = scene.CreateObject("Slider", parts);
        slider.SetUi(UiKind.Slider);
        var wall = scene.CreateObject("Wall", parts);
        wall.AddCollider(System.Numerics.Vector3.One, isTrigger: true);

        var holder = scene.CreateObject("Components");
        // Hidden while the fields are filled, so that creation runs on filled fields, as for a scene file.
        holder.Deactivate();
        foreach (var type in Types)
        {
            var obj = scene.CreateObject(type.Name, holder);
            var own = Enumerable.Range(0, 6).Select(i => scene.CreateObject($"Part{i}", obj)).ToList();
            var component = obj.AddComponent(type);
            foreach (var field in ComponentTypeInfo.Of(type).Fields.Where(f => !f.IsInitOnly))
            {
                object? value = field.FieldType switch
                {
                    var t when t == typeof(ISceneObject) => own[random.Next(own.Count)],
                    var t when t == typeof(ISceneObject[]) => own.Take(random.Next(1, own.Count + 1)).Cast<ISceneObject?>().ToArray(),
                    var t when t == typeof(ICamera) => cameras[random.Next(cameras.Count)].Camera,
                    var t when t == typeof(ICamera[]) => cameras.Select(c => (ICamera?)c.Camera).ToArray(),
                    var t when t == typeof(ISlider) => slider.Slider,
                    var t when t == typeof(ICollider) => wall.Collider,
                    _ => field.GetValue(component),
                };
                field.SetValue(component, value);
            }
        }

        holder.Activate();
    }
}
