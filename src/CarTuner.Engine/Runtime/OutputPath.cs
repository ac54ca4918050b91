namespace CarTuner.Engine.Runtime;

/// <summary>
/// A file the run is told to write (the dump, the stats, a screenshot): what stands in its way, in
/// the player's words: a folder is called a folder, a missing folder is named, and no framework
/// wording ("Access to the path … is denied", "(Parameter 'path')") reaches a message.
/// </summary>
public static class OutputPath
{
    /// <summary>Why nothing can be written at the path, told before writing, or null where only writing will tell.</summary>
    /// <param name="makesFolder">The writer makes a missing folder (screenshots): only a file standing in its place is a problem.</param>
    public static string? Problem(string path, bool makesFolder = false)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file is named";
        }

        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return "a file name cannot hold a NUL character";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a file name this system can use";
        }

        if (Directory.Exists(full))
        {
            return "it is a folder, not a file";
        }

        var folder = Path.GetDirectoryName(full);
        return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? null
            : File.Exists(folder) ? $"{folder} is a file, not a folder"
            : makesFolder ? null
            : $"the folder {folder} does not exist";
    }

    /// <summary>Why writing the file failed, from the exception, in the player's words.</summary>
    public static string Reason(string path, Exception e, bool makesFolder = false) => Problem(path, makesFolder) ?? e switch
    {
        UnauthorizedAccessException => "permission denied",
        ArgumentException a => WithoutParameter(a),
        _ => e.Message,
    };

    /// <summary>An argument exception's message without the name of the parameter the framework adds.</summary>
    public static string WithoutParameter(ArgumentException e) =>
        e.ParamName is { } name ? e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal) : e.Message;
}
