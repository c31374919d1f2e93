using BenchmarkDotNet.Running;

namespace MergeMarch.Bench;

public static class Program
{
    /// <summary>Every benchmark class in this assembly is offered; pick with --filter, e.g. --filter '*Tween*'.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
