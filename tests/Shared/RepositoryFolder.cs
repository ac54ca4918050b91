namespace CarTuner.Tests.Shared;

/// <summary>The repository this test was built from: the folder above the test's own that holds CarTuner.slnx.</summary>
internal static class RepositoryFolder
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "CarTuner.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository was not found above the test's folder");
    }
}
