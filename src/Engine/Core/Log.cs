namespace MergeMarch.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// One world's log: its switch, its error count and, when set, where its lines go instead of the process's output.
/// The switch silences its lines; the error count also counts the silenced ones.
/// </summary>
public sealed class LogChannel
{
    int _errors;

    public bool Enabled { get; set; } = true;

    /// <summary>Where this channel's lines go; null sends them to the thread's recorders, else the process's output (<see cref="Log.Sink"/>).</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    /// <summary>Error lines since the start or the last <see cref="ResetCounters"/>, for soak checks.</summary>
    public int ErrorCount => Volatile.Read(ref _errors);

    public void ResetCounters() => Interlocked.Exchange(ref _errors, 0);

    internal void Write(LogLevel level, object? message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        if (!Enabled) return;
        var text = message?.ToString() ?? "Null";
        if (Sink is { } own) own(level, text);
        else if (!LogRecorder.Take(level, text)) Log.Sink?.Invoke(level, text);
    }
}

/// <summary>
/// Developer log. Lines go to the log of the world current on the writing thread (<see cref="World.Log"/>), or to
/// the process's own channel when no world is current there (start-up, files opened before a world).
/// </summary>
public static class Log
{
    /// <summary>The channel of lines written where no world is current.</summary>
    public static LogChannel Outside { get; } = new();

    /// <summary>The channel lines written now go to.</summary>
    public static LogChannel Current => World.TryGetCurrent(out var w) ? w.Log : Outside;

    /// <summary>The current channel's switch.</summary>
    public static bool Enabled { get => Current.Enabled; set => Current.Enabled = value; }

    /// <summary>The process's output, for every channel without a sink of its own; the default writes to standard error.</summary>
    public static Action<LogLevel, string>? Sink { get; set; } = DefaultSink;

    public static void Info(object? message) => Current.Write(LogLevel.Info, message);
    public static void Warning(object? message) => Current.Write(LogLevel.Warning, message);
    public static void Error(object? message) => Current.Write(LogLevel.Error, message);

    public static void Exception(Exception e, string where) => Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void DefaultSink(LogLevel level, string text)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
#pragma warning disable RS0030 // the default sink is the one place where the log meets the console
        Console.Error.WriteLine(prefix + text);
#pragma warning restore RS0030
    }
}

/// <summary>
/// Records the log lines written on the thread that made it, whichever world they belong to, until disposed;
/// handy in tests, which run each on their own thread. Recorders nest: the newest takes a line, and passes it
/// on to the one before (or the output) only when made with <c>echo</c>. It turns the current channel's switch on
/// for its lifetime.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    [ThreadStatic] static LogRecorder? _newest;

    readonly LogRecorder? _before;
    readonly bool _echo;
    readonly LogChannel _channel;
    readonly bool _previousEnabled;
    bool _disposed;

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public LogRecorder(bool echo = false)
    {
        _echo = echo;
        _before = _newest;
        _newest = this;
        _channel = Log.Current;
        _previousEnabled = _channel.Enabled;
        _channel.Enabled = true;
    }

    /// <summary>True when a recorder takes the lines written on this thread.</summary>
    public static bool IsRecording => _newest is not null;

    /// <summary>Hands a line to this thread's recorders; false when it should still reach an output.</summary>
    internal static bool Take(LogLevel level, string text)
    {
        for (var r = _newest; r is not null; r = r._before)
        {
            r.Lines.Add((level, text));
            if (!r._echo) return true;
        }
        return false;
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // recorders end in the reverse order they began; one left open further in is dropped with this one
        if (IsOpen()) _newest = _before;
        _channel.Enabled = _previousEnabled;
    }

    bool IsOpen()
    {
        for (var r = _newest; r is not null; r = r._before)
            if (ReferenceEquals(r, this)) return true;
        return false;
    }
}
