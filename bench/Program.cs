using BenchmarkDotNet.Running;

// Pick benchmarks with --filter, e.g. --filter '*Md5*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
