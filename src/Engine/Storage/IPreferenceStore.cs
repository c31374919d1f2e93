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
    /// <summary>
    /// The type a key holds: one value per key. A number reads as the other number type when it fits; a get that
    /// cannot read the value gives its default and names the key in an error.
    /// </summary>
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

    /// <summary>The int under the key; a float that is a whole number an int can hold reads as that number.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == ValueKind.Int) return v.Int;
        if (v.Kind == ValueKind.Float && v.Float == MathF.Floor(v.Float) && v.Float >= int.MinValue && v.Float < 2147483648f) return (int)v.Float;
        return Unreadable(key, v, "an int", defaultValue);
    }

    /// <summary>The float under the key; an int reads as that number.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == ValueKind.Float) return v.Float;
        if (v.Kind == ValueKind.Int) return v.Int;
        return Unreadable(key, v, "a float", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == ValueKind.String ? v.String! : Unreadable(key, v, "a text", defaultValue);
    }

    public void SetInt(string key, int value) => Put(key, new Value { Kind = ValueKind.Int, Int = value });

    /// <summary>Stores a float; NaN and infinities are refused with an error and the stored value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            if (Complain(key)) Log.Error($"{StoreName}: \"{key}\" = {value}: not a finite number; the stored value is kept");
            return;
        }
        Put(key, new Value { Kind = ValueKind.Float, Float = value });
    }

    public void SetString(string key, string value) => Put(key, new Value { Kind = ValueKind.String, String = value ?? "" });
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key)
    {
        _complained?.Remove(key);
        if (Values.Remove(key)) { KeySetVersion++; Changed(); }
    }

    public void DeleteAll()
    {
        _complained?.Clear();
        Values.Clear();
        KeySetVersion++;
        Changed();
    }

    /// <summary>What log lines call the store: its file, or "preferences".</summary>
    protected virtual string StoreName => "preferences";

    // keys already named in an error, so a value read every frame is named once, not every frame
    HashSet<string>? _complained;

    bool Complain(string key) => (_complained ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);

    /// <summary>
    /// A stored value that cannot be read as the asked type: named in an error (once until the key changes) and left
    /// as it is, so a later set of the key replaces it knowingly, never silently.
    /// </summary>
    T Unreadable<T>(string key, Value v, string asked, T defaultValue)
    {
        if (Complain(key))
        {
            string held = v.Kind switch
            {
                ValueKind.Int => "the int " + v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ValueKind.Float => "the float " + v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => "a text",
            };
            Log.Error($"{StoreName}: \"{key}\" holds {held}, which cannot be read as {asked}; it reads as the default {defaultValue}");
        }
        return defaultValue;
    }

    /// <summary>Stores a value without telling the subclass (loading); for the file store.</summary>
    protected void Load(string key, Value value)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Values, key, out bool existed);
        slot = value;
        if (!existed) KeySetVersion++;
    }

    void Put(string key, Value value)
    {
        _complained?.Remove(key);
        // the same value again changes nothing, so nothing is written for it
        if (Values.TryGetValue(key, out var old) && Same(old, value)) return;
        Load(key, value);
        Changed();
    }

    static bool Same(Value a, Value b) => a.Kind == b.Kind && a.Kind switch
    {
        ValueKind.Int => a.Int == b.Int,
        ValueKind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
    };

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
