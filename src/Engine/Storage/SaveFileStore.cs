using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeMarch.Engine;

/// <summary>
/// Values of any serialisable kind saved by key in one file of the data folder (save.json by default).
/// Values are plain JSON read back into the type the caller names; the file never names a type to create.
/// Every save or delete is written at once, atomically, with a backup and a checksum like the preferences.
/// Nothing here throws into the game (a failed write is logged and the value kept in memory): a value that does not fit the asked type gives the default and an error line.
/// </summary>
public sealed class SaveFileStore
{
    public const string DefaultFileName = "save.json";
    const int Format = 1;

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    readonly SafeJsonFile _file;
    readonly Dictionary<string, JsonElement> _entries;

    public SaveFileStore(string dataFolder, string fileName = DefaultFileName) : this(dataFolder, fileName, DataFiles.Disk) { }

    /// <param name="files">The file operations to use; tests pass one with faults.</param>
    public SaveFileStore(string dataFolder, string fileName, DataFiles files)
    {
        _file = new SafeJsonFile(dataFolder, fileName, "entries", Format, "saved data", files);
        _entries = _file.Load(Decode) ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (_file.Source == SafeJsonFile.LoadSource.Backup) Write();
    }

    public string FilePath => _file.FilePath;
    /// <summary>False when saves live only in memory this session.</summary>
    public bool IsPersistent => _file.Writable;
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>Saves the value under the key and writes the file.</summary>
    public void Save<T>(string key, T value)
    {
        JsonElement element;
        // a value's own getters may throw anything; none of it reaches the game
        try { element = JsonSerializer.SerializeToElement(value, value?.GetType() ?? typeof(T), Options); }
        catch (Exception e)
        {
            Log.Error($"{FilePath}: cannot save \"{key}\" ({e.GetType().Name}: {e.Message})");
            return;
        }
        _entries[key] = element;
        Write();
    }

    /// <summary>The value saved under the key read as T, or the default when there is none or it does not fit T.</summary>
    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var v) ? v : defaultValue;

    public T? Load<T>(string key) => Load<T?>(key, default);

    public bool TryLoad<T>(string key, out T value)
    {
        value = default!;
        if (!_entries.TryGetValue(key, out var element)) return false;
        try
        {
            value = element.Deserialize<T>(Options)!;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{FilePath}: \"{key}\" cannot be read as {typeof(T).Name} ({e.Message})");
            return false;
        }
    }

    public void Delete(string key)
    {
        if (_entries.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        Write();
    }

    void Write() => _file.Write(w =>
    {
        var keys = _entries.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        w.WriteStartObject();
        foreach (var k in keys)
        {
            w.WritePropertyName(k);
            _entries[k].WriteTo(w);
        }
        w.WriteEndObject();
    });

    static Dictionary<string, JsonElement> Decode(JsonElement entries, string path)
    {
        if (entries.ValueKind != JsonValueKind.Object) throw new FormatException("\"entries\" is not an object");
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in entries.EnumerateObject())
            if (!result.TryAdd(p.Name, p.Value.Clone())) throw new FormatException($"key \"{p.Name}\" is stored twice");
        return result;
    }
}
