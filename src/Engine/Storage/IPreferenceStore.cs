namespace MergeMarch.Engine;

/// <summary>The key-value preference store: ints, floats and strings by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes; the world calls it at the end of every frame.</summary>
    void Flush();
    /// <summary>Final flush on exit.</summary>
    void Close();
}

/// <summary>Preferences of the current world.</summary>
public static class Prefs
{
    static IPreferenceStore S => World.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Flush();
}

/// <summary>Preferences kept in memory only; for tests and demos.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>The type a key holds: one value per key, and a get of another type gives its default.</summary>
    protected enum ValueKind : byte { Int, Float, String }

    /// <summary>One stored value, held typed, so a set of a number boxes nothing.</summary>
    protected struct Value
    {
        public ValueKind Kind;
        public int Int;
        public float Float;
        public string? String;
    }

    protected readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);

    /// <summary>Changes when a key is added or removed (not when a value changes), for caches of the key set.</summary>
    protected int KeySetVersion { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.String! : defaultValue;
    public void SetInt(string key, int value) => Put(key, new Value { Kind = ValueKind.Int, Int = value });
    public void SetFloat(string key, float value) => Put(key, new Value { Kind = ValueKind.Float, Float = value });
    public void SetString(string key, string value) => Put(key, new Value { Kind = ValueKind.String, String = value ?? "" });
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { if (Values.Remove(key)) { KeySetVersion++; Changed(); } }
    public void DeleteAll() { Values.Clear(); KeySetVersion++; Changed(); }

    /// <summary>Stores a value without telling the subclass (loading); for the file store.</summary>
    protected void Load(string key, Value value)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Values, key, out bool existed);
        slot = value;
        if (!existed) KeySetVersion++;
    }

    void Put(string key, Value value)
    {
        Load(key, value);
        Changed();
    }

    /// <summary>A copy of every key and its value (an int, a float or a string).</summary>
    public IReadOnlyDictionary<string, object> Snapshot
    {
        get
        {
            var copy = new Dictionary<string, object>(Values.Count, StringComparer.Ordinal);
            foreach (var (k, v) in Values)
                copy[k] = v.Kind switch { ValueKind.Int => v.Int, ValueKind.Float => v.Float, _ => v.String! };
            return copy;
        }
    }

    protected virtual void Changed() { }
    public virtual void Flush() { }
    public virtual void Close() => Flush();
}
