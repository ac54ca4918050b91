using CarTuner.Engine.Settings;

/// <summary>
/// Turns this test assembly into the child process of <c>KillTests</c>: the runtime calls
/// <see cref="Initialize"/> before the assembly's entry point when the assembly is named in
/// DOTNET_STARTUP_HOOKS, and the child never gets further than here. Without the variable below
/// it does nothing, so the test runner is not affected. (The runtime requires this exact name,
/// in no namespace.)
/// </summary>
#pragma warning disable CA1050 // the runtime looks for the type in the global namespace
internal static class StartupHook
#pragma warning restore CA1050
{
    internal const string FileVariable = "CARTUNER_KILL_TEST_SETTINGS";

    public static void Initialize()
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        if (path is null)
        {
            return;
        }

        // Never disposed: the parent kills this process once the last write has returned.
        var store = new SqliteSettings(path, Console.Error.WriteLine);
        for (var i = 0; i < 100; i++)
        {
            store.Write($"Key{i}", i * 7919);
        }

        store.Write("ColorNumber", int.MinValue);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
