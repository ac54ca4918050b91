namespace CarTuner.Desktop;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("cartuner: the command line is not built yet.");
        return 2;
    }
}
