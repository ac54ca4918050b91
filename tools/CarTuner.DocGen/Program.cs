using CarTuner.DocGen;

// Writes the generated authoring reference:
//   dotnet run --project tools/CarTuner.DocGen [-- --root DIR] [--check]
// --check writes nothing and exits 1 when a file differs from what would be written.
var root = ".";
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine($"docgen: unknown argument '{args[i]}' (use --root DIR, --check)");
            return 2;
    }
}

var stale = 0;
foreach (var (relative, text) in Reference.Files())
{
    var path = Path.Combine(root, relative);
    var same = File.Exists(path) && File.ReadAllText(path) == text;
    if (same)
    {
        continue;
    }

    if (check)
    {
        Console.Error.WriteLine($"docgen: {path} is not what the generator writes");
        stale++;
        continue;
    }

    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote {path} ({text.Length / 1024} KiB)");
}

return stale == 0 ? 0 : 1;
