using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Stand-in for the publisher's analytics SDK: no network, no identifiers. <see cref="Initialize()"/> reports ready
/// on the next frame (never inside the call). Each level report is logged and appended as one JSON line
/// {"time":..., "event":..., "level":id} to analytics.jsonl in the world's data folder (or to another
/// <see cref="Sink"/>). A report that cannot be written is logged and the game plays on: nothing it throws
/// reaches the caller, and the caller's callback still comes.
/// </summary>
public sealed class PublisherSdk
{
    public const string FileName = "analytics.jsonl";

    readonly World _world;
    long _initFrame = -1;
    bool _hooked;
    // reports lost since the last one that was written; only the first of a run of failures is logged
    int _lost;

    public PublisherSdk(World world) => _world = world;

    public bool IsInitialized => _initFrame >= 0;
    public bool IsReady { get; private set; }

    /// <summary>Called once when the SDK is ready; a listener added after that is called on the next frame too.</summary>
    public event Action? OnReady;

    public string AnalyticsPath => Path.Combine(_world.DataFolder, FileName);

    /// <summary>Where report lines go; null appends them to <see cref="AnalyticsPath"/>. Tests set one that fails.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>The file operations of the analytics file.</summary>
    public DataFiles Files { get; set; } = DataFiles.Disk;

    /// <summary>Starts the SDK. Ready comes on the next frame; a second call does nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        _initFrame = _world.TimeState.FrameCount;
        Log.Info("publisher sdk: initialize");
        Hook();
    }

    public void Initialize(Action onReady)
    {
        OnReady += onReady;
        if (IsReady) Hook();
        else Initialize();
    }

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        _world.ServiceFrame += Tick;
    }

    void Tick()
    {
        if (_world.TimeState.FrameCount <= _initFrame) return;
        _world.ServiceFrame -= Tick;
        _hooked = false;
        IsReady = true;
        var ready = OnReady;
        OnReady = null;
        if (ready is null) return;
        Log.Info("publisher sdk: ready");
        foreach (Action a in ready.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "publisher sdk ready callback"); }
        }
    }

    public void ReportLevelStart(long levelId, Action? callback = null) => Report("level_start", levelId, null, callback);
    public void ReportLevelCompleted(long levelId, string? levelName = null, Action? callback = null) => Report("level_completed", levelId, levelName, callback);
    public void ReportLevelFailed(long levelId, string? levelName = null, Action? callback = null) => Report("level_failed", levelId, levelName, callback);

    void Report(string evt, long levelId, string? levelName, Action? callback)
    {
        try
        {
#pragma warning disable RS0030 // a report line carries the real time it was sent, as the publisher's would
            var line = FormatLine(DateTimeOffset.UtcNow, evt, levelId, levelName);
#pragma warning restore RS0030
            Log.Info($"publisher sdk: {evt} level {levelId}");
            if (Sink is { } sink) sink(line);
            else AppendToFile(line);
            if (_lost > 0) Log.Info($"publisher sdk: reports are written again; {_lost} were lost");
            _lost = 0;
        }
        catch (Exception e)
        {
            // a full disk or a file-size limit costs the report line, never the level it reports
            if (_lost++ == 0)
                Log.Error($"publisher sdk: cannot write the {evt} report ({e.GetType().Name}: {e.Message}); play goes on, and later reports that fail are not logged again");
        }
        callback?.Invoke();
    }

    void AppendToFile(string line)
    {
        var path = AnalyticsPath;
        if (Files.Kind(_world.DataFolder) == EntryKind.Missing) Files.CreateFolder(_world.DataFolder);
        // never written through a link, nor into a directory or a fifo standing in its place
        var kind = Files.Kind(path);
        if (kind is not (EntryKind.Missing or EntryKind.File))
            throw new IOException($"{path} is not a plain file ({kind}); it is left as it is");
        Files.Append(path, Encoding.UTF8.GetBytes(line + "\n"));
    }

    internal static string FormatLine(DateTimeOffset time, string evt, long levelId, string? levelName)
    {
        var sb = new MemoryStream();
        using (var w = new Utf8JsonWriter(sb))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", evt);
            w.WriteNumber("level", levelId);
            if (levelName is not null) w.WriteString("name", levelName);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(sb.ToArray());
    }
}
