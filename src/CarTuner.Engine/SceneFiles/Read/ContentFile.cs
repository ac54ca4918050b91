using System.Buffers;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>Reads one content file and turns every problem in it into a message with the file and line.</summary>
internal static class ContentFile
{
    /// <exception cref="SceneLoadException">The file is missing, unreadable or bad.</exception>
    public static T Read<T>(string file, Func<JsonNode, T> interpret)
    {
        using var opened = Open(file);
        return opened.Interpret(interpret);
    }

    /// <summary>The file read and parsed, to be interpreted later (while other files are read first).</summary>
    /// <exception cref="SceneLoadException">The file is missing, unreadable or not JSON.</exception>
    public static OpenFile Open(string file)
    {
        byte[] bytes;
        int length;
        try
        {
            (bytes, length) = InputFile.ReadBorrowed(file, InputFile.SceneCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"{file}: the file is missing"
                : $"{file}: the file cannot be read: {e.Message}", e);
        }

        try
        {
            return new OpenFile(file, bytes, JsonTree.Parse(bytes.AsMemory(0, length)));
        }
        catch (JsonFileException e)
        {
            ArrayPool<byte>.Shared.Return(bytes);
            throw new SceneLoadException(new SourcePlace(file, e.Position).Say(e.Problem), e);
        }
    }

    /// <summary>A content file's parsed text; its buffers go back to their pools when it is disposed.</summary>
    internal sealed class OpenFile(string file, byte[] bytes, JsonTree tree) : IDisposable
    {
        private byte[]? _bytes = bytes;

        public string File { get; } = file;

        public JsonNode Root => tree.Root;

        /// <summary>What the file says; what is made keeps nothing of the tree (texts are decoded, positions only in messages).</summary>
        /// <exception cref="SceneLoadException">The first problem, with the file and line.</exception>
        public T Interpret<T>(Func<JsonNode, T> interpret)
        {
            try
            {
                return interpret(tree.Root);
            }
            catch (JsonFileException e)
            {
                throw new SceneLoadException(new SourcePlace(File, e.Position).Say(e.Problem), e);
            }
        }

        /// <summary>A message about a place in the file.</summary>
        public string At(JsonNode node, string problem) => new SourcePlace(File, node.Position).Say(problem);

        public void Dispose()
        {
            if (_bytes is { } bytes)
            {
                _bytes = null;
                tree.Dispose();
                ArrayPool<byte>.Shared.Return(bytes);
            }
        }
    }
}
