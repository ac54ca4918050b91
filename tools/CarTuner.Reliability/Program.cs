/*
 * Parses the command line and returns the invoked command's exit code.
 */
using CarTuner.Reliability;

return Commands.Root().Parse(args).Invoke();
