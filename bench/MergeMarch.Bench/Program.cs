using BenchmarkDotNet.Running;

// run by hand: dotnet run -c Release --project bench/MergeMarch.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
