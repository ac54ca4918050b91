/*
 * Builds the command tree of the tool with System.CommandLine: Root creates a method-made command
 * for each run and adds one more per row of the settings attack table. An action reads its options
 * from the parse result, hands them to a runner in one of the sibling namespaces, prints the
 * report and turns its verdict into an exit code. Runs that need files on disk go through
 * WithWork, which makes the folder, cleans up a temporary one and adds exit code 2 for a run that
 * could not be carried out. The options for seed, content, work folder and game are single static
 * instances shared by the commands that list them.
 */
using System.CommandLine;
using CarTuner.Engine.Runtime;
using CarTuner.Reliability.Crash;
using CarTuner.Reliability.Faults;
using CarTuner.Reliability.Paths;
using CarTuner.Reliability.Scenes;
using CarTuner.Reliability.Soak;
using CarTuner.Reliability.Storm;

namespace CarTuner.Reliability;

/// <summary>The subcommands of cartuner-reliability; each prints its figures and exits 1 when a goal is missed.</summary>
internal static class Commands
{
    /// <summary>
    /// One instance serves several commands, and its value is read from the parse result by that
    /// instance. A command that reads it must also list it, or the user cannot set it there. With
    /// the default of 1 two runs without --seed start from the same seed.
    /// </summary>
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the run's random choices.", DefaultValueFactory = _ => 1 };
    /// <summary>
    /// Has no default value: when absent it reads as null, and Repository.Content is given that
    /// null to settle the folder.
    /// </summary>
    private static readonly Option<string> Content = new("--content") { Description = "The content folder (default: the repository's content/).", HelpName = "DIR" };
    /// <summary>
    /// Deliberately without a default value, since WithWork takes null to mean a temporary folder
    /// that it must delete. A default here would make that folder look like the user's own and
    /// leave it behind.
    /// </summary>
    private static readonly Option<string> Work = new("--work") { Description = "A folder for the run's files (default: a new temporary folder, removed afterwards).", HelpName = "DIR" };
    /// <summary>
    /// Reads as null when absent, and Repository.Game then settles which build is used.
    /// </summary>
    private static readonly Option<string> Game = new("--game") { Description = "The built game, cartuner.dll (default: the newest build under src/CarTuner.Desktop/bin).", HelpName = "FILE" };

    /// <summary>The attacks on the settings store: name, what it does and its goal, the run, and its trials by default.</summary>
    private static readonly (string Name, string Description, Func<SettingsAttackOptions, AttackReport> Attack, int Trials)[] SettingsAttackTable =
    [
        ("race",
            "Starts two copies of the game at the same moment on one settings file that is new, damaged (random bytes), empty, or sound with one copy killed (SIGKILL) at a random moment; "
            + "each stores its own keys and acknowledges each store. Goal: every acknowledged write in the file, no sound file moved aside, the damaged one kept aside once.",
            SettingsAttacks.Race, 10),
        ("disk-full",
            "Puts a good settings file on a small tmpfs (mounted here; skipped where mounting is not permitted), fills the disk and starts the game, which stores and acknowledges; "
            + "in every other trial the disk is freed during the run. Goal: the file never moved aside nor changed, one message, the waiting writes saved once there is room, the choices read back at the next start.",
            SettingsAttacks.DiskFull, 5),
        ("lock",
            "Starts the game on a good settings file and, once it has written, holds the file locked (an exclusive SQLite lock) from another program for a while, then lets go. "
            + "Goal: no frame stalled by a busy wait, one message, every acknowledged write in the file at the end.",
            SettingsAttacks.Lock, 10),
        ("best-time",
            "Two copies of the game race on one settings file: the first starts its race and waits at a barrier (a dump into a pipe), the second races, keeps its time and ends, then the first finishes; "
            + "in every other trial the waiting copy is the faster. Goal: the file keeps the lower time, and the copy that finished last shows it as its best.",
            SettingsAttacks.BestTime, 20),
        ("rebind",
            "Two copies of the game rebind driving keys through the menu's panel on one settings file (--writes / 10 rebinds each): the first makes its rebinds and waits at a barrier (a dump into a pipe), the second makes all of its own, then the first makes one more. "
            + "Goal: six distinct keys in the file, and nothing to repair at the next start.",
            SettingsAttacks.Rebind, 20),
        ("odd-paths",
            "Starts the game with the working folder ('.'), a folder with files, a pipe or a socket as the settings file, and with a pipe, a socket or a folder as its lock file. "
            + "Goal: the first frame is reached, one line refuses the path, nothing on disk changes (a pipe is never opened).",
            SettingsAttacks.OddPaths, 3),
        ("deleted",
            "Deletes the settings file (alone or with its log files), moves it away, or puts an older copy in its place while the game stores and acknowledges. "
            + "Goal: every acknowledged write in the file at the path at the end, said once.",
            SettingsAttacks.Deleted, 5),
    ];

    /// <summary>
    /// Makes a new tree on each call, though the shared options above are the same instances in
    /// each. A new command has to be added here to be reachable.
    /// </summary>
    public static RootCommand Root()
    {
        var root = new RootCommand(
            "CarTuner reliability runs at full size. Each prints its figures and exits 0 when every goal is met, 1 when one is missed.\n"
            + "The tests run each of them reduced and seeded.");
        root.Subcommands.Add(Crash());
        root.Subcommands.Add(SettingsFiles());
        root.Subcommands.Add(ScenesCommand());
        root.Subcommands.Add(StormCommand());
        root.Subcommands.Add(SoakCommand());
        root.Subcommands.Add(FaultsCommand());
        // Each row becomes a subcommand of its own, so a further attack with the same options
        // needs only a row in the table.
        foreach (var (name, description, attack, trials) in SettingsAttackTable)
        {
            root.Subcommands.Add(SettingsAttack(name, description, attack, trials));
        }

        root.Subcommands.Add(EndlessCommand());
        root.Subcommands.Add(LogCopiesCommand());
        root.Subcommands.Add(LogPathsCommand());
        root.Subcommands.Add(ReloadCommand());
        root.Subcommands.Add(MessagesCommand());
        root.Subcommands.Add(LogWriterCommand());
        return root;
    }

    /// <summary>
    /// Kills the game repeatedly and checks what survives. The three options made here are local to
    /// this command, and the action closes over them to read their values.
    /// </summary>
    private static Command Crash()
    {
        var kills = new Option<int>("--kills") { Description = "How many times the game is killed (SIGKILL).", DefaultValueFactory = _ => 1000 };
        var selects = new Option<int>("--selects") { Description = "Select presses in each run's script.", DefaultValueFactory = _ => 200 };
        // Half the processors, but at least one: 8 processors give 4 lanes, and a single processor
        // gives 1 / 2 = 0, which is raised to 1.
        var lanes = new Option<int>("--lanes") { Description = "Runs side by side, each on a settings file of its own.", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount / 2) };
        var command = new Command("crash",
            "Starts the game headless on a real settings file, presses select operations (set a field, press its select, 'echo ok KEY VALUE' once the press has returned) "
            + "and kills it at random moments; the next start dumps what it read. Goal: every acknowledged select is there, and the file always opens (0 lost, 0 corrupt).")
        {
            kills, selects, lanes, Seed, Content, Work, Game,
        };
        // The paths of the game and the content are looked up inside the WithWork callback, so an
        // InvalidOperationException thrown there becomes one line on stderr and exit code 2.
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            // Progress goes to standard output while the run lasts; the report follows it there at
            // the end.
            var report = ChoiceKills.Run(new ChoiceKillOptions
            {
                Game = Repository.Game(p.GetValue(Game)),
                Content = Repository.Content(p.GetValue(Content)),
                Work = work,
                Kills = p.GetValue(kills),
                SelectsPerRun = p.GetValue(selects),
                Lanes = p.GetValue(lanes),
                Seed = p.GetValue(Seed),
                Progress = Console.Out,
            });
            Console.WriteLine(report);
            // The verdict, not the exit code: WithWork turns true into 0 and false into 1.
            return report.Clean;
        }));
        return command;
    }

    /// <summary>
    /// Differs from the other runs in that the runner returns a list of cases instead of one
    /// report, so the summary and the verdict are worked out here.
    /// </summary>
    private static Command SettingsFiles()
    {
        var command = new Command("settings-files",
            "Starts the game on a truncated settings file, random bytes, another program's database and text, and a good file in a read-only folder. "
            + "Goal: one clear message naming the file, the bad file kept aside, the game starts (and the next start reads the new choice back).")
        {
            Seed, Content, Work, Game,
        };
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            // Every case is finished before the first is printed, as the results are counted again
            // below.
            var cases = SettingsFileFaults.Run(Repository.Game(p.GetValue(Game)), Repository.Content(p.GetValue(Content)), work, p.GetValue(Seed));
            foreach (var c in cases)
            {
                Console.WriteLine(c);
            }

            // Skipped cases are taken out of the total: with 5 cases, 1 skipped and 4 passed, it
            // prints "passed 4 of 4 (1 skipped)".
            Console.WriteLine($"passed {cases.Count(c => c.Passed)} of {cases.Count(c => !c.Skipped)} ({cases.Count(c => c.Skipped)} skipped)");
            // A skipped case does not count as a miss, so a machine where some case cannot be run
            // still gets exit code 0 when the others pass.
            return cases.All(c => c.Passed || c.Skipped);
        }));
        return command;
    }

    /// <summary>
    /// Takes no --game option, as the runner is given only the content and a work folder.
    /// </summary>
    private static Command ScenesCommand()
    {
        var perKind = new Option<int>("--per-kind") { Description = "Broken files of each kind per scene.", DefaultValueFactory = _ => 10 };
        // Stated as a negative so that the full run is the default; it is turned round when it is
        // passed on as Large.
        var small = new Option<bool>("--no-large") { Description = "Leave out the very large files (100,000 objects)." };
        var command = new Command("scenes",
            "Breaks every scene of the build list in many ways (syntax, wrong types, unknown properties, types and fields, paths to nothing, duplicate names, huge numbers, deep nesting, very large files) "
            + "and loads each by name and in the background by build index. Goal: one clear error naming file and place, 0 crashes, 0 hangs, the open scene stays.")
        {
            perKind, small, Seed, Content, Work,
        };
        // The broken files are bound to the work folder, so giving --work keeps that folder after
        // the run for a closer look.
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            var report = SceneCorpus.Run(new SceneCorpusOptions
            {
                Content = Repository.Content(p.GetValue(Content)),
                Work = work,
                Seed = p.GetValue(Seed),
                PerKind = p.GetValue(perKind),
                Large = !p.GetValue(small),
                Progress = Console.Out,
            });
            Console.WriteLine(report);
            // The verdict is taken from the list of failures: one entry is enough for exit code 1.
            return !report.Failures.Any();
        }));
        return command;
    }

    /// <summary>
    /// Needs neither a work folder nor the built game, so the action returns the exit code itself
    /// instead of going through WithWork.
    /// </summary>
    private static Command StormCommand()
    {
        // Eight in ten of 1,260,000 steps is 1,008,000, which leaves a little room above a million
        // for the steps that are scene loads.
        var presses = new Option<int>("--steps") { Description = "Random steps in all, spread over the arenas: eight in ten are presses (operations and buttons), one a field change, one a frame; a few are scene loads. The default gives 10⁶ presses.", DefaultValueFactory = _ => 1_260_000 };
        var command = new Command("storm",
            "On every scene of the build list, the same scenes with broken fields, and a scene with every component: seeded random presses of every button and every public operation "
            + "with random arguments, random field changes, frames and scene loads. Goal: 0 crashes, every fault logged once with its place, the selection-index invariant holds.")
        {
            presses, Seed, Content,
        };
        // Without WithWork there is no exit code 2 from this action: it returns 0 for a clean
        // report and 1 otherwise.
        command.SetAction(p =>
        {
            var report = PressStorm.Run(new StormOptions { Content = Repository.Content(p.GetValue(Content)), Steps = p.GetValue(presses), Seed = p.GetValue(Seed), Progress = Console.Out });
            Console.WriteLine(report);
            return report.Clean ? 0 : 1;
        });
        return command;
    }

    /// <summary>
    /// Also runs without a work folder. The frame count sets the length of the play simulated, not
    /// the time the run takes.
    /// </summary>
    private static Command SoakCommand()
    {
        // 216,000 frames at 60 a second are 3,600 seconds. A much shorter run leaves less after
        // the warm-up to judge growth by.
        var frames = new Option<int>("--frames") { Description = "Frames of 1/60 s (216,000 = one hour).", DefaultValueFactory = _ => 216_000 };
        // Reads as null when absent, which leaves the choice of the level to SoakRun.
        var scene = new Option<string>("--scene") { Description = "The level (default: the first scene of the build list whose name starts with 'Level', else the one with the most components).", HelpName = "NAME" };
        // With the defaults, 216,000 / 3,600 gives 60 sampling intervals in the run. A larger step
        // gives fewer points from which to tell flat memory from growing memory.
        var every = new Option<int>("--sample-every") { Description = "Frames between two samples (3,600 = a minute of play).", DefaultValueFactory = _ => 3_600 };
        var command = new Command("soak",
            "An hour of play in a level, headless, with the car driven around. Goal: managed memory flat after warm-up, one siren routine per siren component, no growth in routines, objects or log buffers.")
        {
            frames, scene, every, Seed, Content,
        };
        command.SetAction(p =>
        {
            var report = SoakRun.Run(new SoakOptions { Content = Repository.Content(p.GetValue(Content)), Frames = p.GetValue(frames), Scene = p.GetValue(scene), SampleEvery = p.GetValue(every), Seed = p.GetValue(Seed), Progress = Console.Out });
            Console.WriteLine(report);
            return report.Clean ? 0 : 1;
        });
        return command;
    }

    /// <summary>
    /// Repeats one fault many times, so that a log or list that grows with each fault shows up
    /// clearly against one that keeps a count.
    /// </summary>
    private static Command FaultsCommand()
    {
        var repeats = new Option<int>("--repeats") { Description = "How many times the same fault is raised.", DefaultValueFactory = _ => 100_000 };
        var command = new Command("faults",
            "Raises the same fault every frame, through the built game (its stderr) and in the engine (its log, its fault list and the dump). "
            + "Goal: logged once with its count, the log and the fault list bounded; the cost of a faulting frame is shown beside a quiet one.")
        {
            repeats, Content, Work, Game,
        };
        // Runs in a work folder and reports through WithWork, so a missed goal gives 1 and an
        // InvalidOperationException gives 2.
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            var report = FaultFlood.Run(new FaultFloodOptions { Game = Repository.Game(p.GetValue(Game)), Repeats = p.GetValue(repeats), Work = work });
            Console.WriteLine(report);
            return report.Clean;
        }));
        return command;
    }

    /// <summary>
    /// Makes the command for one row of the table. All the attacks take the same options and return
    /// the same kind of report, so only the name, the text, the delegate and the default number of
    /// trials differ.
    /// </summary>
    private static Command SettingsAttack(string name, string description, Func<SettingsAttackOptions, AttackReport> attack, int trials)
    {
        // Created for each command rather than shared, because the default is the row's own
        // number: 10 for "race" but 20 for "rebind".
        var trialsOption = new Option<int>("--trials") { Description = "Trials (of each kind, where there are several).", DefaultValueFactory = _ => trials };
        // The same default for every attack, though each uses it in its own way: "rebind" divides
        // it by ten, so 300 means 30 rebinds for each game.
        var writes = new Option<int>("--writes") { Description = "Stores in each game's script.", DefaultValueFactory = _ => 300 };
        var command = new Command(name, description) { trialsOption, writes, Seed, Content, Work, Game };
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            // The delegate from the table does the whole attack. The options are read only when
            // the command runs, so nothing is looked up while the tree is being built.
            var report = attack(new SettingsAttackOptions
            {
                Game = Repository.Game(p.GetValue(Game)),
                Content = Repository.Content(p.GetValue(Content)),
                Work = work,
                Trials = p.GetValue(trialsOption),
                Writes = p.GetValue(writes),
                Seed = p.GetValue(Seed),
                Progress = Console.Out,
            });
            Console.WriteLine(report);
            return report.Clean;
        }));
        return command;
    }

    /// <summary>
    /// GameAttack supplies the options, the work folder and the exit code; the lambda only adds
    /// standard output to the arguments the runner takes.
    /// </summary>
    private static Command EndlessCommand() => GameAttack("endless",
        "Gives the game a scene file, a build list and a script that are /dev/zero, /dev/urandom, a pipe nobody writes to or a 1 GB file, and loads a level from a pipe in the background. "
        + "Goal: each refused at once with one message naming the file (exit 2); the background load a fault, the menu usable.",
        (game, content, work) => EndlessInputs.Run(game, content, work, Console.Out));

    /// <summary>
    /// Uses the same frame as the other option-free attacks, but its runner starts the window, so
    /// it depends on a display where they do not have to.
    /// </summary>
    private static Command LogPathsCommand() => GameAttack("log-paths",
        "Starts the window (needs a display: run under xvfb-run -a) with a link to a file, a dangling link, a link to a folder, a folder, a pipe or a socket at the log's path. "
        + "Goal: the game plays to its end, one line about the log on stderr, nothing at or behind the path changed or made.",
        (game, content, work) => LogAttacks.AtThePath(game, content, work, Console.Out));

    /// <summary>
    /// The order of the lambda's parameters is fixed by GameAttack: game, content, work. All three
    /// are strings, so the compiler would not notice a swap.
    /// </summary>
    private static Command MessagesCommand() => GameAttack("messages",
        "Gives the built game script lines and arguments with unknown keys, numbers out of range, folders as files and unprintable settings keys. "
        + "Goal: each exit 2 with one line in plain words naming what is wrong, no framework wording.",
        (game, content, work) => MessageAttack.Run(game, content, work, Console.Out));

    /// <summary>An attack on the built game and a content folder, in a work folder, with no options of its own.</summary>
    private static Command GameAttack(string name, string description, Func<string, string, string, AttackReport> attack)
    {
        // Lists only the shared options. There is no --seed, and the delegate has no parameter for
        // one, so an attack with random choices does not fit this helper.
        var command = new Command(name, description) { Content, Work, Game };
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            // The game and the content are settled before the attack starts, in that order, and
            // inside WithWork so that its handling of InvalidOperationException covers them.
            var report = attack(Repository.Game(p.GetValue(Game)), Repository.Content(p.GetValue(Content)), work);
            Console.WriteLine(report);
            return report.Clean;
        }));
        return command;
    }

    /// <summary>
    /// Tests the log class with several writing processes and takes neither a game nor a content
    /// folder. Each copy is a run of the hidden log-writer command.
    /// </summary>
    private static Command LogCopiesCommand()
    {
        var trials = new Option<int>("--trials") { Description = "Trials; every other one writes past the kept history.", DefaultValueFactory = _ => 10 };
        var copies = new Option<int>("--copies") { Description = "Copies writing the one log at once.", DefaultValueFactory = _ => 2 };
        // Takes its default from the engine's own constant, so a changed limit is followed here
        // without an edit; only the text of the description states the number.
        var limit = new Option<long>("--limit") { Description = "The rotation limit in bytes (the game's is 1 MiB).", DefaultValueFactory = _ => LogFile.DefaultLimit };
        var command = new Command("log-copies",
            "Starts several copies (processes) writing one log file at once through the game's log, about 2.5 and about 6 files' worth. "
            + "Goal: every line kept in each copy's order or only the oldest dropped, no file past the limit, each old file full (none rotated away early).")
        {
            trials, copies, limit, Seed, Work,
        };
        // The limit is passed on as a long, and log-writer takes it as a long too, so a value
        // beyond 32 bits stays whole.
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            var report = LogAttacks.Copies(new LogCopiesOptions { Work = work, Trials = p.GetValue(trials), Copies = p.GetValue(copies), Limit = p.GetValue(limit), Seed = p.GetValue(Seed), Progress = Console.Out });
            Console.WriteLine(report);
            return report.Clean;
        }));
        return command;
    }

    /// <summary>
    /// Needs the built game for its hot reload but no --content, as the shared trees it breaks and
    /// mends are the run's own.
    /// </summary>
    private static Command ReloadCommand()
    {
        var trials = new Option<int>("--trials") { Description = "Trials: a chain of 1 to 12 shared trees, one broken and mended.", DefaultValueFactory = _ => 150 };
        // Separate from the trials, whose chains have at most 12 trees: this is one long chain
        // after them, and 0 leaves it out for a shorter run.
        var deep = new Option<int>("--deep") { Description = "A chain this long hot-reloaded once at the end (0: none).", DefaultValueFactory = _ => 5_000 };
        var command = new Command("reload",
            "The window's hot reload (from the built game) over the headless engine: a shared tree of the open scene broken (bad JSON, unknown property or type, a cycle, deleted) and mended (fixed, F5, deleted and written again). "
            + "Goal: every fault and every mend noticed, the banner gone and the scene back, the running scene untouched; a deep chain reloads without killing the window.")
        {
            trials, deep, Seed, Work, Game,
        };
        // The work folder holds the run's files, so the repository's own scenes are not what gets
        // broken.
        command.SetAction(p => WithWork(p.GetValue(Work), work =>
        {
            var report = ReloadAttack.Run(new ReloadAttackOptions { Game = Repository.Game(p.GetValue(Game)), Work = work, Trials = p.GetValue(trials), Deep = p.GetValue(deep), Seed = p.GetValue(Seed), Progress = Console.Out });
            Console.WriteLine(report);
            return report.Clean;
        }));
        return command;
    }

    /// <summary>One copy of log-copies: a process of its own writing numbered lines through the game's log.</summary>
    private static Command LogWriterCommand()
    {
        // These arguments are read by position, so their order in the command below is a contract
        // with the code that starts the copies. Moving one means changing both sides.
        var path = new Argument<string>("path");
        var tag = new Argument<string>("tag");
        var lines = new Argument<int>("lines");
        var limit = new Argument<long>("limit");
        var padding = new Argument<int>("padding");
        var go = new Argument<string>("go");
        var command = new Command("log-writer", "(used by log-copies) One copy writing numbered lines to a log file.") { path, tag, lines, limit, padding, go };
        // Left out of the help, as it is meant to be started by log-copies, but it is still parsed
        // and run like any other command.
        command.Hidden = true;
        // The arguments have no defaults, so a missing one is a parse error and the action does
        // not run; that is why the null-forgiving marks hold. No work folder is made, because the
        // path comes from the process that starts this one.
        command.SetAction(p => LogAttacks.Writer(p.GetValue(path)!, p.GetValue(tag)!, p.GetValue(lines), p.GetValue(limit), p.GetValue(padding), p.GetValue(go)!));
        return command;
    }

    /// <summary>
    /// Runs a callback in a folder and turns the outcome into an exit code: 0 for true, 1 for
    /// false, 2 for an InvalidOperationException. Other exceptions pass on to the caller after the
    /// folder has been dealt with.
    /// </summary>
    private static int WithWork(string? given, Func<string, bool> run)
    {
        // Eight hex digits of a new GUID keep runs that are going on at the same time in folders
        // of their own.
        var work = given ?? Path.Combine(Path.GetTempPath(), "cartuner-reliability-" + Guid.NewGuid().ToString("N")[..8]);
        // Creates missing parent folders too and accepts a folder that already exists, so files
        // from an earlier run may be present in one the user names.
        Directory.CreateDirectory(work);
        try
        {
            // The callback gets a full path, so it stays valid for a child process started in
            // another working folder.
            return run(Path.GetFullPath(work)) ? 0 : 1;
        }
        catch (InvalidOperationException e)
        {
            // Says on stderr why the run could not be carried out. The separate code 2 lets a
            // script tell this from a missed goal.
            Console.Error.WriteLine($"cartuner-reliability: {e.Message}");
            return 2;
        }
        finally
        {
            // Only the folder made here is removed. One given with --work is the user's and stays,
            // whether the run succeeded or not.
            if (given is null)
            {
                // The exit code is already decided at this point, so a file still in use must not
                // replace the run's result with an exception; the folder is then left behind.
                try
                {
                    Directory.Delete(work, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
