/*
 * Pairs the path of each generated file, relative to the repository's root, with its full text,
 * which is built anew on each call of Files and left to the caller to compare or write.
 */
namespace CarTuner.DocGen;

/// <summary>The generated files, by path from the repository's root.</summary>
internal static class Reference
{
    public const string ComponentsFile = "docs/components.md";
    public const string SceneSchemaFile = "content/schema/scene.schema.json";
    public const string SharedTreeSchemaFile = "content/schema/shared-tree.schema.json";

    public static IReadOnlyList<(string Path, string Text)> Files() =>
    [
        (ComponentsFile, ComponentDocs.Write()),
        (SceneSchemaFile, SceneSchema.Write(SceneSchema.FileKind.Scene)),
        (SharedTreeSchemaFile, SceneSchema.Write(SceneSchema.FileKind.SharedTree)),
    ];
}
