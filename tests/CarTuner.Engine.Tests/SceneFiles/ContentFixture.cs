/*
 * Builds a throwaway content folder for one test: the constructor creates it with a build list,
 * the writing methods add scenes, shared trees or other files, and Open reads the result. Files
 * have to be written before the call that reads them, and disposing deletes the folder.
 */
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>A content folder of its own in a temporary directory, removed afterwards.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(params string[] buildList)
    {
        // A new GUID per instance keeps tests that run in parallel out of each other's folders.
        Directory = Path.Combine(Path.GetTempPath(), "cartuner-test-" + Guid.NewGuid().ToString("N"));
        // Qualified because the property Directory hides the class of that name here.
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "scenes"));
        // Names go in unescaped, so they must be valid inside a JSON string. No names gives an
        // empty list.
        Write("build.json", $"{{ \"scenes\": [{string.Join(", ", buildList.Select(n => $"\"{n}\""))}] }}");
    }

    public string Directory { get; }

    public string ScenePath(string name) => Path.Combine(Directory, "scenes", name + ".scene.json");

    /// <summary>Writes a file of the folder (relative path) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Directory, relative);
        // Creates missing parent folders, which a shared tree such as parts/Styles needs.
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public ContentFixture Scene(string name, string json)
    {
        File.WriteAllText(ScenePath(name), json);
        return this;
    }

    public string SharedTreePath(string name) => Path.Combine(Directory, "prefabs", name + ".prefab.json");

    /// <summary>Writes <c>prefabs/NAME.prefab.json</c> (NAME may hold '/' for folders).</summary>
    public ContentFixture SharedTree(string name, string json)
    {
        Write(Path.Combine("prefabs", name + ".prefab.json"), json);
        return this;
    }

    public ContentFolder Open() => ContentFolder.Open(Directory);

    public void Dispose()
    {
        try
        {
            // A failed delete is ignored, so leftover files do not turn a passing test into a
            // failing one.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
