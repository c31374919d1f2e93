using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Preferences kept in one file (prefs.json) in the data folder. Set and Delete only mark the store dirty;
/// <see cref="Flush"/>, which the world calls at the end of every frame and on close, writes once when
/// something changed. Ints, floats and strings stay distinct; floats round-trip exactly (NaN and infinities are
/// refused, at a set and in a file). The file carries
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

    public FilePreferenceStore(string dataFolder, string fileName = DefaultFileName) : this(dataFolder, fileName, DataFiles.Disk) { }

    /// <param name="files">The file operations to use; tests pass one with faults.</param>
    public FilePreferenceStore(string dataFolder, string fileName, DataFiles files)
    {
        _writeValues = WriteValues;
        _file = new SafeJsonFile(dataFolder, fileName, "values", Format, "preferences", files);
        var loaded = _file.Load(Decode);
        if (loaded is not null)
        {
            foreach (var (k, v) in loaded.Values) Load(k, v);
            if (loaded.Unusable.Count > 0) RecoverUnusable(loaded.Unusable);
        }
        // a store rebuilt from its backup writes itself back as the main file at the first flush
        _dirty = _file.Source == SafeJsonFile.LoadSource.Backup;
    }

    protected override string StoreName => FilePath;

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
        // a write that failed (a full disk, a file-size limit) is made again like a change, so once the fault clears
        // the file catches up without waiting for the next change or the exit
        if (!_dirty && !_unsaved) return;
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
        // a failed write is tried again at the flushes after it, no closer than the write interval, and on close
        _unsaved = !_file.Write(_writeValues);
        if (!_unsaved) WriteCount++;
    }

    // the keys in file order, sorted again only when a key is added or removed (a kill changes a value, not the key
    // set); the list is refilled in place, so a new key costs no array unless the count outgrows the capacity
    readonly List<string> _sortedKeys = new();
    // a comparison, not StringComparer.Ordinal: sorting with an IComparer makes a delegate at every sort
    static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    int _sortedKeysVersion = -1;
    readonly Action<Utf8JsonWriter> _writeValues;

    List<string> SortedKeys()
    {
        if (_sortedKeysVersion != KeySetVersion)
        {
            _sortedKeys.Clear();
            foreach (var k in Values.Keys) _sortedKeys.Add(k);
            _sortedKeys.Sort(Ordinal);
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
            // the store refuses NaN and infinities, which JSON numbers cannot hold either
            w.WriteNumber(k, v.Float);
        }
        w.WriteEndObject();
        w.WriteStartObject("string");
        foreach (var k in keys) if (Values[k] is { Kind: ValueKind.String } v) w.WriteString(k, v.String);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The values of a file; <see cref="Unusable"/> names the keys whose stored value was refused (logged).</summary>
    sealed class Decoded
    {
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        public readonly List<string> Unusable = new();
    }

    /// <summary>
    /// Reads the sections. A value that does not fit its section (a fraction or an out-of-range number under "int",
    /// a number beyond a float's range, NaN or an infinity under "float") is refused with an error naming the key;
    /// the rest of the file is used. A file whose shape is wrong is damaged as a whole.
    /// </summary>
    static Decoded Decode(JsonElement values, string path)
    {
        if (values.ValueKind != JsonValueKind.Object) throw new FormatException("\"values\" is not an object");
        var result = new Decoded();
        foreach (var section in values.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                Value v = default;
                string? refused = null;
                switch (section.Name)
                {
                    case "int":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) v = new Value { Kind = ValueKind.Int, Int = i };
                        else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                            v = new Value { Kind = ValueKind.Int, Int = (int)d };
                        else if (p.Value.ValueKind is JsonValueKind.Number) refused = $"{p.Value.GetRawText()} is not a whole number an int can hold";
                        else throw new FormatException($"int \"{p.Name}\" is not a number");
                        break;
                    case "float":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f))
                            v = new Value { Kind = ValueKind.Float, Float = f };
                        else if (p.Value.ValueKind == JsonValueKind.Number || IsNonFiniteText(p.Value))
                            refused = $"{p.Value.GetRawText()} is not a finite float";
                        else throw new FormatException($"float \"{p.Name}\" is not a float");
                        break;
                    case "string":
                        v = p.Value.ValueKind == JsonValueKind.String
                            ? new Value { Kind = ValueKind.String, String = p.Value.GetString()! }
                            : throw new FormatException($"string \"{p.Name}\" is not a string");
                        break;
                    default:
                        throw new FormatException($"unknown section \"{section.Name}\"");
                }
                if (result.Values.ContainsKey(p.Name) || result.Unusable.Contains(p.Name)) throw new FormatException($"key \"{p.Name}\" is stored twice");
                if (refused is null) result.Values.Add(p.Name, v);
                else
                {
                    Log.Error($"{path}: {section.Name} \"{p.Name}\" = {refused}; the value is not used");
                    result.Unusable.Add(p.Name);
                }
            }
        }
        return result;
    }

    // how earlier versions wrote a float that JSON numbers cannot hold
    static bool IsNonFiniteText(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity";

    /// <summary>A refused value is taken from the backup when it holds a usable one; otherwise the key reads its default.</summary>
    void RecoverUnusable(List<string> keys)
    {
        var backup = _file.Source == SafeJsonFile.LoadSource.File ? _file.PeekBackup(Decode) : null;
        foreach (var key in keys)
        {
            if (backup is not null && backup.Values.TryGetValue(key, out var v))
            {
                Load(key, v);
                Log.Error($"{FilePath}: \"{key}\" is taken from the backup {BackupPath}");
            }
            else Log.Error($"{FilePath}: \"{key}\" has no usable stored value; it reads as its default");
        }
    }
}
