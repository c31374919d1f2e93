namespace MergeMarch.Engine;

/// <summary>
/// Loads assets named in content. Each asset type registers a loader; a loaded asset is cached by type and
/// name, so every field naming it shares one instance. Each content library owns one.
/// </summary>
public sealed class AssetResolver
{
    readonly List<(Type Type, Func<string, IAsset?> Loader)> _loaders = new();
    readonly Dictionary<(Type, string), IAsset> _cache = new();

    /// <summary>Registers (or replaces) the loader for an asset type. The loader returns null for a missing asset.</summary>
    public void Register(Type assetType, Func<string, IAsset?> loader)
    {
        if (!typeof(IAsset).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType.Name} does not implement IAsset");
        _loaders.RemoveAll(l => l.Type == assetType);
        _loaders.Add((assetType, loader));
        ClearCache();
    }

    public void Register<T>(Func<string, T?> loader) where T : class, IAsset => Register(typeof(T), name => loader(name));

    public void Unregister(Type assetType)
    {
        _loaders.RemoveAll(l => l.Type == assetType);
        ClearCache();
    }

    public void ClearCache() => _cache.Clear();

    /// <summary>True when some loader yields assets usable as the given field type.</summary>
    public bool CanResolve(Type fieldType) => FindLoader(fieldType) is not null;

    /// <summary>The named asset for a field of the given type; a missing loader or asset throws ContentValueException.</summary>
    public IAsset Resolve(Type fieldType, string name)
    {
        var entry = FindLoader(fieldType) ?? throw new ContentValueException($"no asset loader is registered for {fieldType.Name}");
        return Get(entry, fieldType, name) ?? throw new ContentValueException($"no {fieldType.Name} named '{name}'");
    }

    public T Load<T>(string name) where T : class, IAsset => (T)Resolve(typeof(T), name);

    /// <summary>The named asset, loaded once; null when there is none or it does not load (with an error line).</summary>
    public T? Find<T>(string name) where T : class, IAsset
    {
        try
        {
            if (FindLoader(typeof(T)) is not { } entry) throw new ContentValueException($"no asset loader is registered for {typeof(T).Name}");
            return (T?)Get(entry, typeof(T), name);
        }
        catch (ContentValueException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The cached or freshly loaded asset; null when the loader has none by that name.</summary>
    IAsset? Get((Type Type, Func<string, IAsset?> Loader) entry, Type fieldType, string name)
    {
        // keyed by the loader's type, so fields typed as a base share the instance too
        if (_cache.TryGetValue((entry.Type, name), out var cached)) return cached;
        IAsset? asset;
        try { asset = entry.Loader(name); }
        catch (ContentValueException) { throw; }
        catch (Exception e) { throw new ContentValueException($"{fieldType.Name} '{name}' failed to load: {e.Message}"); }
        if (asset is null) return null;
        if (!fieldType.IsInstanceOfType(asset)) throw new ContentValueException($"asset '{name}' is a {asset.GetType().Name}, not a {fieldType.Name}");
        _cache[(entry.Type, name)] = asset;
        return asset;
    }

    (Type Type, Func<string, IAsset?> Loader)? FindLoader(Type fieldType)
    {
        foreach (var l in _loaders) if (l.Type == fieldType) return l;
        // a field typed as a base (or IAsset itself) takes the first loader whose assets fit
        foreach (var l in _loaders) if (fieldType.IsAssignableFrom(l.Type)) return l;
        return null;
    }
}
