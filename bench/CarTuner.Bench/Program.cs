/*
 * Runs the measurement whose switch is tested first among those in the arguments and returns its
 * result as the exit code; with no such switch, BenchmarkDotNet gets the arguments.
 */
using BenchmarkDotNet.Running;
using CarTuner.Bench;

if (args.Contains("--measure-frames"))
{
    return FrameMeasure.Run(args);
}

// Contains compares whole arguments, so --measure-levels-of does not match here and reaches its
// own test.
if (args.Contains("--measure-levels"))
{
    return LevelCostMeasure.Run(args);
}

if (args.Contains("--measure-levels-of"))
{
    return LevelCostMeasure.RunOne(args);
}

if (args.Contains("--measure-one"))
{
    return FrameMeasure.RunOne(args);
}

if (args.Contains("--measure-fill"))
{
    return FillMeasure.Run(args);
}

if (args.Contains("--measure-fill-one"))
{
    return FillMeasure.RunOne(args);
}

if (args.Contains("--compare-shots"))
{
    return ShotComparison.Run(args);
}

if (args.Contains("--measure-cold"))
{
    return ColdLoadMeasure.Run(args);
}

if (args.Contains("--measure-window-allocations"))
{
    return AllocationMeasure.RunWindow(args);
}

if (args.Contains("--measure-allocations"))
{
    return AllocationMeasure.Run(args);
}

if (args.Contains("--measure-files"))
{
    return FileSizeMeasure.Run(args);
}

if (args.Contains("--measure-memory"))
{
    return MemoryMeasure.Run(args);
}

if (args.Contains("--measure-static"))
{
    return StaticGridMeasure.Run(args);
}

// StaticGridMeasure.Run starts child processes with this switch and parses the last line each
// prints.
if (args.Contains("--measure-static-window"))
{
    return StaticGridMeasure.RunWindow(args);
}

if (args.Contains("--measure-load"))
{
    return LoadFrameMeasure.Run(args);
}

// Finds the benchmark classes by reflection; args can narrow them, as in --filter *PhysicsBench*.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
