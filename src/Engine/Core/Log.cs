namespace MergeMarch.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Developer log. One global switch silences all of it; sinks see every line that passes.</summary>
public static class Log
{
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines go here; the default writes to standard error. Tests swap in a recorder.</summary>
    public static Action<LogLevel, string>? Sink { get; set; } = DefaultSink;

    /// <summary>Counts error lines since start (also those the switch silenced), for soak checks.</summary>
    public static int ErrorCount { get; private set; }

    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message)
    {
        ErrorCount++;
        Write(LogLevel.Error, message);
    }

    public static void Exception(Exception e, string where) => Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    static void Write(LogLevel level, object? message)
    {
        if (!Enabled) return;
        Sink?.Invoke(level, message?.ToString() ?? "Null");
    }

    public static void DefaultSink(LogLevel level, string text)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
#pragma warning disable RS0030 // the default sink is the one place where the log meets the console
        Console.Error.WriteLine(prefix + text);
#pragma warning restore RS0030
    }

    public static void ResetCounters() => ErrorCount = 0;
}

/// <summary>Records log lines; handy in tests.</summary>
public sealed class LogRecorder : IDisposable
{
    readonly Action<LogLevel, string>? _previous;
    readonly bool _previousEnabled;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public LogRecorder(bool echo = false)
    {
        _previous = Log.Sink;
        _previousEnabled = Log.Enabled;
        Log.Enabled = true;
        var prev = _previous;
        Log.Sink = (l, t) => { Lines.Add((l, t)); if (echo) prev?.Invoke(l, t); };
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Sink = _previous;
        Log.Enabled = _previousEnabled;
    }
}
