using CarTuner.Engine.Scenes;

namespace CarTuner.SceneGen.Tests;

/// <summary>Finding an object below another by a relative path.</summary>
internal static class SceneObjectPaths
{
    public static SceneObject? Find(this SceneObject obj, string relative) => obj.Scene.Find($"{obj.Path}/{relative}");
}
