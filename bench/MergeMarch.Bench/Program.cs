using BenchmarkDotNet.Running;

// Runs the benchmarks chosen on the command line (or asks): dotnet run -c Release --project bench/MergeMarch.Bench
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
