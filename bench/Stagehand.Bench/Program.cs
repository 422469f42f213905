using BenchmarkDotNet.Running;

// Runs the suite; pass BenchmarkDotNet filters, e.g. --filter '*Engine*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
