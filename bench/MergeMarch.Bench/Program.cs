using BenchmarkDotNet.Running;

namespace MergeMarch.Bench;

public static class Program
{
    /// <summary>
    /// `game` and `window` run the whole-game measures; any other arguments go to BenchmarkDotNet, which offers
    /// every benchmark class in this assembly (pick with --filter, e.g. --filter '*Tween*').
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "game") return Game.GameRunner.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window") return Window.WindowRunner.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
