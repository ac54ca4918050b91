using CarTuner.SceneGen;
using CarTuner.SceneGen.Json;

// Writes the shipped scenes from the catalogue and the templates:
//   dotnet run --project tools/CarTuner.SceneGen [-- --content DIR] [--check]
// --check writes nothing and exits 1 when a shipped scene differs from what would be written.
var content = "content";
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine($"scenegen: unknown argument '{args[i]}' (use --content DIR, --check)");
            return 2;
    }
}

try
{
    var files = SceneGenerator.Generate(content);
    var stale = 0;
    foreach (var (relative, text) in files)
    {
        var path = Path.Combine(content, relative);
        var same = File.Exists(path) && File.ReadAllText(path) == text;
        if (check)
        {
            if (!same)
            {
                Console.Error.WriteLine($"scenegen: {path} is not what the generator writes");
                stale++;
            }

            continue;
        }

        if (!same)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            Console.WriteLine($"wrote {path} ({text.Length / 1024} KiB)");
        }
    }

    return stale == 0 ? 0 : 1;
}
catch (GeneratorException e)
{
    Console.Error.WriteLine($"scenegen: {e.Message}");
    return 2;
}
