/*
 * Runs the scene generator from the command line: the two options go to GeneratorRun.Run, whose
 * result becomes console lines and an exit code. Parse errors end the program before the action is
 * invoked, so a malformed command line starts no run.
 */
using System.CommandLine;
using CarTuner.SceneGen;
using CarTuner.SceneGen.Json;

var contentOption = new Option<string>("--content")
{
    Description = "The content folder: build.json, quality.json, catalog/, templates/; scenes/ and prefabs/ are written there.",
    HelpName = "DIR",
    DefaultValueFactory = _ => "content",
};
var checkOption = new Option<bool>("--check")
{
    Description = "Write nothing; exit 1 when a scene or prefab the generator writes is not what it would write (or one it wrote is left over).",
};
var root = new RootCommand(
    "Writes the shipped scenes and prefabs from the vehicle catalogue and the scene templates, then reads every scene back "
    + "as the game does. It changes and deletes only the files it wrote (templates/generated-files.json lists them): "
    + "a scene or prefab of your own is kept as it is. Exit codes: 0 done, 1 stale files (--check), 2 bad input or a written scene the game refuses.")
{
    contentOption, checkOption,
};
root.SetAction(parse =>
{
    try
    {
        // The content value is not null here: without --content the default factory gives
        // "content", relative to the working directory.
        var run = GeneratorRun.Run(parse.GetValue(contentOption)!, parse.GetValue(checkOption));
        foreach (var (what, files) in new[] { ("wrote", run.Written), ("deleted", run.Deleted), ("kept (yours)", run.Kept) })
        {
            foreach (var file in files)
            {
                Console.Out.WriteLine($"scenegen: {what} {file}");
            }
        }

        (run.Stale.Count == 0 ? Console.Out : Console.Error).WriteLine($"scenegen: {run}");
        foreach (var stale in run.Stale)
        {
            Console.Error.WriteLine($"scenegen: {stale}");
        }

        // One stale file is enough for 1; bad input returns 2, so a script running --check can
        // tell the two apart.
        return run.Stale.Count == 0 ? 0 : 1;
    }
    catch (GeneratorException e)
    {
        Console.Error.WriteLine($"scenegen: {e.Message}");
        return 2;
    }
});
var parsed = root.Parse(args);
// Left to Invoke, parse errors would return 1, which here means stale files.
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors)
    {
        Console.Error.WriteLine($"scenegen: {error.Message} (see --help)");
    }

    return 2;
}

return parsed.Invoke();
