/*
 * Turns the command line into SoakOptions, runs SoakRunner and prints the report, with totals on
 * standard output and progress, violations and usage errors on standard error. The exit code is 0
 * for help or a run without violations, and 1 for a bad option or a run with violations.
 */
using System.Globalization;

namespace MergeMarch.Soak;

/// <summary>dotnet run -c Release --project tools/Soak -- --levels N --seed S [--data-dir DIR]</summary>
public static class Program
{
    const string Usage = "usage: MergeMarch.Soak --levels N [--seed S] [--data-dir DIR]";

    public static int Main(string[] args)
    {
        var options = new SoakOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Advances the loop's own index, so the value is not read as an option next: for
                // "--levels 5", i goes from 0 to 1 here and the loop moves on to 2.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                int Int(int min)
                {
                    var v = Value();
                    return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min ? n
                        : throw new FormatException($"'{v}' is not a whole number of at least {min}");
                }
                switch (args[i])
                {
                    case "--levels": options.Levels = Int(1); break;
                    case "--seed": options.Seed = Int(int.MinValue); break;
                    case "--data-dir": options.DataFolder = Value(); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}\n{Usage}");
            return 1;
        }

        var report = SoakRunner.Run(options, Console.Error);
        foreach (var (name, value) in report.Lines()) Console.WriteLine($"{name}: {value}");
        // Prints at most 20 violations, but the exit code below depends on the full list.
        foreach (var v in report.Violations.Take(20)) Console.Error.WriteLine("violation: " + v);
        return report.Violations.Count == 0 ? 0 : 1;
    }
}
