using System.Reflection;

namespace CarTuner.Engine.Session;

/// <summary>
/// Finds the content folder: the one given; else, in a development build, the checkout's
/// content/ that the build recorded (so a run plays the files an author edits); else the one
/// beside the executable (a published build); else one above the working folder.
/// </summary>
public static class ContentLocator
{
    private const string BuildFile = "build.json";

    /// <summary>The key of the assembly metadata in which a development build records the checkout's content folder.</summary>
    public const string CheckoutKey = "CarTuner.CheckoutContent";

    /// <summary>
    /// The checkout's content folder that the running game's build recorded, or null: a published
    /// build records none. Read from the entry assembly (the executable).
    /// </summary>
    public static string? RecordedCheckout { get; } = Recorded(Assembly.GetEntryAssembly());

    /// <summary>The content folder recorded in an assembly's metadata, or null.</summary>
    public static string? Recorded(Assembly? assembly) =>
        assembly?.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == CheckoutKey)?.Value is { Length: > 0 } folder
            ? folder
            : null;

    /// <summary>The content folder of this run: <see cref="Find(string?, string?, string?, string?)"/> with the running game's own folders.</summary>
    /// <exception cref="SessionException">None was given and none was found.</exception>
    public static string Find(string? given) => Find(given, AppContext.BaseDirectory, Directory.GetCurrentDirectory(), RecordedCheckout);

    /// <param name="given">The --content folder, or null (or empty) when none was given.</param>
    /// <param name="executableDirectory">The executable's folder.</param>
    /// <param name="workingDirectory">The working folder.</param>
    /// <param name="checkout">The checkout's content folder that a development build recorded, or null; used only while it holds a build list.</param>
    /// <exception cref="SessionException">None was given and none was found.</exception>
    public static string Find(string? given, string executableDirectory, string workingDirectory, string? checkout = null)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return given;
        }

        if (checkout is not null && File.Exists(Path.Combine(checkout, BuildFile)))
        {
            return checkout;
        }

        var beside = Path.Combine(executableDirectory, "content");
        if (File.Exists(Path.Combine(beside, BuildFile)))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(workingDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildFile)))
            {
                return candidate;
            }
        }

        throw new SessionException($"No content folder found (none beside the executable, none above {workingDirectory}); give one with --content DIR.");
    }
}
