using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-files [--content DIR]</c>: the bytes of a content folder's scene files and shared tree
/// files (the folders the game reads them from), each kind and together.
/// </summary>
internal static class FileSizeMeasure
{
    public static int Run(string[] args)
    {
        var content = ContentFolder.Open(MeasureRuns.Option(args, "--content", ShippedContent.Directory()));
        var scenes = Sizes(Path.GetDirectoryName(content.SceneFile(0))!);
        var trees = Sizes(content.SharedTrees.Directory);
        Console.WriteLine($"scene files:       {scenes.Files,4} files, {scenes.Bytes,10:N0} bytes");
        Console.WriteLine($"shared tree files: {trees.Files,4} files, {trees.Bytes,10:N0} bytes");
        Console.WriteLine($"together:          {scenes.Files + trees.Files,4} files, {scenes.Bytes + trees.Bytes,10:N0} bytes");
        return 0;
    }

    private static (int Files, long Bytes) Sizes(string directory)
    {
        var files = Directory.Exists(directory) ? Directory.GetFiles(directory, "*.json", SearchOption.AllDirectories) : [];
        return (files.Length, files.Sum(f => new FileInfo(f).Length));
    }
}
