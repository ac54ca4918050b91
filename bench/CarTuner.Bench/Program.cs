using BenchmarkDotNet.Running;
using CarTuner.Bench;

if (args.Contains("--measure-cold"))
{
    return ColdLoadMeasure.Run(args);
}

if (args.Contains("--measure-load"))
{
    return LoadFrameMeasure.Run(args);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
