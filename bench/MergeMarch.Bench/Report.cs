using System.Globalization;
using System.Text;

namespace MergeMarch.Bench;

/// <summary>One measured figure with its goal, if it has one.</summary>
internal readonly record struct Measure(string Name, double Value, string Unit, string Goal = "", bool? Met = null);

/// <summary>Prints measures as `name: value unit` lines, then as a markdown table, invariant culture throughout.</summary>
internal static class Report
{
    public static string Format(double v) =>
        v >= 100 ? v.ToString("0", CultureInfo.InvariantCulture)
        : v >= 10 ? v.ToString("0.0", CultureInfo.InvariantCulture)
        : v.ToString("0.00", CultureInfo.InvariantCulture);

    public static string Line(Measure m) => $"{m.Name}: {Format(m.Value)} {m.Unit}";

    public static string Table(IReadOnlyList<Measure> measures)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| measure | value | unit | goal | met |");
        sb.AppendLine("|---|---:|---|---|---|");
        foreach (var m in measures)
        {
            string met = m.Met is null ? "" : m.Met.Value ? "yes" : "**no**";
            sb.AppendLine(CultureInfo.InvariantCulture, $"| `{m.Name}` | {Format(m.Value)} | {m.Unit} | {m.Goal} | {met} |");
        }
        return sb.ToString();
    }

    public static void Print(IReadOnlyList<Measure> measures)
    {
        foreach (var m in measures) Console.WriteLine(Line(m));
        Console.WriteLine();
        Console.Write(Table(measures));
    }

    /// <summary>Milliseconds since this process started, from the OS's record of its start time.</summary>
    public static double MsSinceProcessStart()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
