using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Loads asset packs: JSON files under the read-only data folder (<c>ContentFolder/packs</c>), each
/// <c>{"assets": {"Name": {"kind": "data"|"text"|"manifest", "value": ...}}}</c>. Names are paths relative to that
/// folder; a rooted name or one that leaves the folder is refused. A missing or damaged file gives null and a
/// logged error naming it. The main pack (<see cref="MainPackName"/>) holds the manifest.
/// </summary>
public sealed class AssetPackService
{
    public const string MainPackName = "main.pack";

    readonly Dictionary<string, AssetPack> _loaded = new(StringComparer.Ordinal);
    string? _folder;

    public AssetPackService(World world) => World = world;

    internal World World { get; }

    /// <summary>The packs folder; defaults to the world's content folder + "/packs".</summary>
    public string DataFolder
    {
        get => Path.GetFullPath(_folder ?? Path.Combine(World.ContentFolder, "packs"));
        set => _folder = value;
    }

    public IReadOnlyCollection<AssetPack> LoadedPacks => _loaded.Values;

    /// <summary>Every file read, in order (relative names); lets callers check that caching holds.</summary>
    public List<string> ReadLog { get; } = new();

    /// <summary>The full path of a pack name, or null (logged) when the name is rooted or leaves the data folder.</summary>
    public string? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("asset pack name is empty");
            return null;
        }
        var n = name.Replace('\\', '/');
        if (Path.IsPathRooted(n) || n.StartsWith('/') || (n.Length > 1 && n[1] == ':'))
        {
            Log.Error($"asset pack '{name}' refused: the name is rooted; names are relative to the data folder");
            return null;
        }
        var root = DataFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, n));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error($"asset pack '{name}' refused: it leaves the data folder {root}");
            return null;
        }
        return full;
    }

    /// <summary>Loads a pack; the same name while loaded gives the same pack without reading again.</summary>
    public AssetPack? LoadFromFile(string name)
    {
        var full = Resolve(name);
        if (full is null) return null;
        if (_loaded.TryGetValue(full, out var had)) return had;
        ReadLog.Add(name);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error($"asset pack '{name}' not found: {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset pack '{name}' cannot be read ({full}): {e.Message}");
            return null;
        }
        var entries = Parse(bytes, out var error);
        if (entries is null)
        {
            Log.Error($"asset pack '{name}' is damaged ({full}): {error}");
            return null;
        }
        var pack = new AssetPack(this, name, full, entries);
        _loaded[full] = pack;
        return pack;
    }

    /// <summary>Loads a pack for a routine to wait on; it completes on the next frame (or later).</summary>
    public AssetPackLoadRequest LoadFromFileAsync(string name) => new(World, () => LoadFromFile(name));

    /// <summary>Unloads every pack loaded through this service.</summary>
    public void UnloadAll(bool unloadAssets)
    {
        foreach (var p in _loaded.Values.ToArray()) p.Unload(unloadAssets);
        _loaded.Clear();
    }

    internal void Forget(AssetPack pack) => _loaded.Remove(pack.FilePath);

    static Dictionary<string, AssetPack.Entry>? Parse(byte[] bytes, out string error)
    {
        error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Object)
            {
                error = "expected an object with an \"assets\" object";
                return null;
            }
            var entries = new Dictionary<string, AssetPack.Entry>(StringComparer.Ordinal);
            foreach (var a in assets.EnumerateObject())
            {
                if (a.Value.ValueKind != JsonValueKind.Object || !a.Value.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
                    || !a.Value.TryGetProperty("value", out var value))
                {
                    error = $"asset '{a.Name}' needs a \"kind\" text and a \"value\"";
                    return null;
                }
                entries[a.Name] = new AssetPack.Entry(kind.GetString()!, value.Clone());
            }
            return entries;
        }
    }
}

/// <summary>The packs of the current world.</summary>
public static class AssetPacks
{
    public static AssetPackService Service => World.Current.GetService<AssetPackService>()!;
    public static AssetPack? LoadFromFile(string name) => Service.LoadFromFile(name);
    public static AssetPackLoadRequest LoadFromFileAsync(string name) => Service.LoadFromFileAsync(name);
    public static void UnloadAll(bool unloadAssets) => Service.UnloadAll(unloadAssets);
}

/// <summary>An asynchronous load: done from the frame after it was made; the work runs when it completes.</summary>
public abstract class AsyncLoad<T> : IWaitable where T : class
{
    readonly World _world;
    readonly long _readyFrame;
    Func<T?>? _work;
    T? _result;

    protected AsyncLoad(World world, Func<T?> work)
    {
        _world = world;
        _readyFrame = world.TimeState.FrameCount + 1;
        _work = work;
    }

    public bool IsDone
    {
        get
        {
            if (_work is null) return true;
            if (_world.TimeState.FrameCount < _readyFrame) return false;
            var w = _work;
            _work = null;
            _result = w();
            return true;
        }
    }

    public bool KeepWaiting => !IsDone;
    public float Progress => IsDone ? 1f : 0f;
    protected T? Result => IsDone ? _result : null;
}

public sealed class AssetPackLoadRequest : AsyncLoad<AssetPack>
{
    internal AssetPackLoadRequest(World world, Func<AssetPack?> work) : base(world, work) { }
    /// <summary>The pack once done (null while loading or when it failed).</summary>
    public AssetPack? Pack => Result;
}

public class AssetLoadRequest : AsyncLoad<object>
{
    internal AssetLoadRequest(World world, Func<object?> work) : base(world, work) { }
    public object? Asset => Result;
}

public sealed class AssetLoadRequest<T> : AsyncLoad<T> where T : class
{
    internal AssetLoadRequest(World world, Func<T?> work) : base(world, work) { }
    public T? Asset => Result;
}
