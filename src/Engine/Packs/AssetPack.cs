using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>A data asset of a pack: JSON that a caller reads into a type it names (never a type the file names).</summary>
public sealed class DataAsset : IAsset
{
    internal DataAsset(string name, JsonElement json) { Name = name; Json = json; }
    public string Name { get; }
    public JsonElement Json { get; }
    public bool IsDestroyed { get; internal set; }
    public T? As<T>() => Json.Deserialize<T>(AssetPack.JsonOptions);
}

/// <summary>
/// A type read from a data asset that checks its own values: a typed load that reads one gives null, with an error
/// naming the pack, the asset and the field, when <see cref="Problem"/> finds one.
/// </summary>
public interface ICheckedAsset
{
    /// <summary>The first value out of range, as "field: what is wrong", or null when every value is sound.</summary>
    string? Problem();
}

/// <summary>A text asset of a pack.</summary>
public sealed class TextAsset : IAsset
{
    internal TextAsset(string name, string text) { Name = name; Text = text; }
    public string Name { get; }
    public string Text { get; }
    public bool IsDestroyed { get; internal set; }
}

/// <summary>The manifest asset of the main pack: every pack's direct dependencies by pack name.</summary>
public sealed class AssetPackManifest : IAsset
{
    /// <summary>The name the manifest is stored under in the main pack.</summary>
    public const string AssetName = "AssetPackManifest";

    readonly Dictionary<string, string[]> _deps;

    public AssetPackManifest(string name, IReadOnlyDictionary<string, string[]> dependencies)
    {
        Name = name;
        _deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (k, v) in dependencies) _deps[k] = v.ToArray();
    }

    public string Name { get; }
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyCollection<string> AllPacks => _deps.Keys;

    public string[] GetDirectDependencies(string pack) => _deps.TryGetValue(pack, out var d) ? d.ToArray() : [];

    /// <summary>
    /// Direct and indirect dependencies, each once, a pack's own dependencies before it (depth first, in the
    /// order listed); the pack itself is never included, and a cycle stops at the repeat.
    /// </summary>
    public string[] GetAllDependencies(string pack)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { pack };
        void Visit(string p)
        {
            if (!_deps.TryGetValue(p, out var ds)) return;
            foreach (var d in ds)
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                result.Add(d);
            }
        }
        Visit(pack);
        return result.ToArray();
    }
}

/// <summary>
/// A loaded pack: named assets of known kinds ("data", "text", "manifest"). An asset loaded twice is the same
/// instance until the pack is unloaded. A typed load of a data asset reads its JSON into the asked type.
/// </summary>
public sealed class AssetPack
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    internal sealed record Entry(string Kind, JsonElement Value);

    readonly AssetPackService _service;
    readonly Dictionary<string, Entry> _entries;
    readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), object> _typed = new();

    internal AssetPack(AssetPackService service, string name, string path, Dictionary<string, Entry> entries)
    {
        _service = service;
        Name = name;
        FilePath = path;
        _entries = entries;
    }

    /// <summary>The name it was first loaded by, relative to the packs folder.</summary>
    public string Name { get; }
    /// <summary>The real path of its file; the cache key of every name of it.</summary>
    public string FilePath { get; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyCollection<string> AssetNames => _entries.Keys;
    public bool Contains(string assetName) => _entries.ContainsKey(assetName);

    /// <summary>The asset as its own kind (<see cref="DataAsset"/>, <see cref="TextAsset"/>, <see cref="AssetPackManifest"/>), or null.</summary>
    public object? LoadAsset(string assetName)
    {
        if (!Usable(assetName) || !_entries.TryGetValue(assetName, out var e)) return null;
        if (_loaded.TryGetValue(assetName, out var done)) return done;
        object? made = e.Kind switch
        {
            "data" => new DataAsset(assetName, e.Value),
            "text" when e.Value.ValueKind == JsonValueKind.String => new TextAsset(assetName, e.Value.GetString()!),
            "manifest" => ReadManifest(assetName, e.Value),
            _ => null,
        };
        if (made is null)
        {
            Log.Error($"asset pack '{FilePath}': asset '{assetName}' has unknown kind '{e.Kind}' or a bad value");
            return null;
        }
        _loaded[assetName] = made;
        return made;
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset as <paramref name="type"/>: its own kind when that fits, else a data asset read into the type.
    /// Null when absent, of another kind, or when its JSON does not fit the type (logged).
    /// </summary>
    public object? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var own = LoadAsset(assetName);
        if (own is null) return null;
        if (type.IsInstanceOfType(own)) return own;
        if (own is not DataAsset data || type.IsAbstract || type.IsInterface) return null;
        if (_typed.TryGetValue((assetName, type), out var cached)) return cached;
        object? value;
        try { value = data.Json.Deserialize(type, JsonOptions); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"asset pack '{FilePath}': asset '{assetName}' cannot be read as {type.Name}: {ex.Message}");
            return null;
        }
        if (value is null) return null;
        if (value is ICheckedAsset checkedAsset && checkedAsset.Problem() is { } problem)
        {
            Log.Error($"asset pack '{FilePath}': asset '{assetName}' refused: {problem}");
            return null;
        }
        _typed[(assetName, type)] = value;
        return value;
    }

    public AssetLoadRequest LoadAssetAsync(string assetName) => new(_service.World, () => LoadAsset(assetName));
    public AssetLoadRequest LoadAssetAsync(string assetName, Type type) => new(_service.World, () => LoadAsset(assetName, type));
    public AssetLoadRequest<T> LoadAssetAsync<T>(string assetName) where T : class => new(_service.World, () => LoadAsset<T>(assetName));

    /// <summary>Unloads the pack; with unloadAssets the assets loaded from it are marked destroyed as well.</summary>
    public void Unload(bool unloadAssets)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAssets)
        {
            foreach (var a in _loaded.Values)
                switch (a)
                {
                    case DataAsset d: d.IsDestroyed = true; break;
                    case TextAsset t: t.IsDestroyed = true; break;
                    case AssetPackManifest m: m.IsDestroyed = true; break;
                }
        }
        _loaded.Clear();
        _typed.Clear();
        _service.Forget(this);
    }

    bool Usable(string assetName)
    {
        if (!IsUnloaded) return true;
        Log.Error($"asset pack '{Name}' is unloaded; cannot load '{assetName}'");
        return false;
    }

    AssetPackManifest? ReadManifest(string assetName, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) return null;
            var list = new List<string>();
            foreach (var d in p.Value.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String) return null;
                list.Add(d.GetString()!);
            }
            deps[p.Name] = list.ToArray();
        }
        return new AssetPackManifest(assetName, deps);
    }

    public override string ToString() => Name;
}
