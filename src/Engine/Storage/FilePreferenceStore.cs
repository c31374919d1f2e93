using System.Globalization;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Preferences kept in one file (prefs.json) in the data folder. Set and Delete only mark the store dirty;
/// <see cref="Flush"/>, which the world calls at the end of every frame and on close, writes once when
/// something changed. Ints, floats and strings stay distinct; floats round-trip exactly. The file carries
/// a format version and a checksum and is written atomically with a backup (see <see cref="SafeJsonFile"/>):
/// a damaged file falls back to the backup, then to defaults, with a logged error, and never throws.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    const int Format = 1;

    readonly SafeJsonFile _file;
    bool _dirty;
    bool _unsaved;

    public FilePreferenceStore(string dataFolder, string fileName = DefaultFileName)
    {
        _writeValues = WriteValues;
        _file = new SafeJsonFile(dataFolder, fileName, "values", Format, "preferences");
        if (_file.Load(Decode) is { } loaded)
            foreach (var (k, v) in loaded) Load(k, v);
        // a store rebuilt from its backup writes itself back as the main file at the first flush
        _dirty = _file.Source == SafeJsonFile.LoadSource.Backup;
    }

    public string FilePath => _file.FilePath;
    public string BackupPath => _file.BackupPath;
    /// <summary>False when values live only in memory this session (the file cannot be written safely).</summary>
    public bool IsPersistent => _file.Writable;
    /// <summary>True when a change waits for the next flush.</summary>
    public bool IsDirty => _dirty;
    /// <summary>Files written so far.</summary>
    public int WriteCount { get; private set; }

    protected override void Changed() => _dirty = true;

    /// <summary>
    /// The least wall-clock time between two writes of the file; changes in between wait for the next frame's flush
    /// after it (and for <see cref="Close"/>). Zero writes at every flush with a change. Every write goes to disk,
    /// so a game that changes a value many times a second sets this to keep disk writes to a few a second.
    /// </summary>
    public TimeSpan MinWriteInterval { get; set; } = TimeSpan.Zero;

    long _lastWrite = long.MinValue;

    public override void Flush()
    {
        if (!_dirty) return;
        // the interval limits disk writes per real second, whatever the game's time scale
#pragma warning disable RS0030
        if (MinWriteInterval > TimeSpan.Zero && _lastWrite != long.MinValue
            && System.Diagnostics.Stopwatch.GetElapsedTime(_lastWrite) < MinWriteInterval) return;
#pragma warning restore RS0030
        _dirty = false;
        Write();
    }

    /// <summary>Flushes, retrying a write that failed earlier.</summary>
    public override void Close()
    {
        if (_dirty || _unsaved) { _dirty = false; Write(); }
    }

    void Write()
    {
#pragma warning disable RS0030 // real time, as in Flush
        _lastWrite = System.Diagnostics.Stopwatch.GetTimestamp();
#pragma warning restore RS0030
        // a failed write is retried on the next change or on close, not every frame
        _unsaved = !_file.Write(_writeValues);
        if (!_unsaved) WriteCount++;
    }

    // the keys in file order, kept until a key is added or removed: a kill changes a value, not the key set
    string[] _sortedKeys = [];
    int _sortedKeysVersion = -1;
    readonly Action<Utf8JsonWriter> _writeValues;

    string[] SortedKeys()
    {
        if (_sortedKeysVersion != KeySetVersion)
        {
            _sortedKeys = Values.Keys.ToArray();
            Array.Sort(_sortedKeys, StringComparer.Ordinal);
            _sortedKeysVersion = KeySetVersion;
        }
        return _sortedKeys;
    }

    void WriteValues(Utf8JsonWriter w)
    {
        var keys = SortedKeys();
        w.WriteStartObject();
        w.WriteStartObject("int");
        foreach (var k in keys) if (Values[k] is { Kind: ValueKind.Int } v) w.WriteNumber(k, v.Int);
        w.WriteEndObject();
        w.WriteStartObject("float");
        foreach (var k in keys)
        {
            if (Values[k] is not { Kind: ValueKind.Float } v) continue;
            float f = v.Float;
            // JSON numbers cannot hold NaN or infinities
            if (float.IsFinite(f)) w.WriteNumber(k, f);
            else w.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("string");
        foreach (var k in keys) if (Values[k] is { Kind: ValueKind.String } v) w.WriteString(k, v.String);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static Dictionary<string, Value> Decode(JsonElement values)
    {
        if (values.ValueKind != JsonValueKind.Object) throw new FormatException("\"values\" is not an object");
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var section in values.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                var v = section.Name switch
                {
                    "int" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)
                        ? new Value { Kind = ValueKind.Int, Int = i }
                        : throw new FormatException($"int \"{p.Name}\" is not an int"),
                    "float" => new Value { Kind = ValueKind.Float, Float = ReadFloat(p) },
                    "string" => p.Value.ValueKind == JsonValueKind.String
                        ? new Value { Kind = ValueKind.String, String = p.Value.GetString()! }
                        : throw new FormatException($"string \"{p.Name}\" is not a string"),
                    _ => throw new FormatException($"unknown section \"{section.Name}\""),
                };
                if (!result.TryAdd(p.Name, v)) throw new FormatException($"key \"{p.Name}\" is stored twice");
            }
        }
        return result;
    }

    static float ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f)) return f;
        if (p.Value.ValueKind == JsonValueKind.String)
            switch (p.Value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        throw new FormatException($"float \"{p.Name}\" is not a float");
    }
}
