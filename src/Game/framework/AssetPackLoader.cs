using System.Collections;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace Tallmoor;

/// <summary>
/// Loads asset packs from the read-only data folder, every pack a requested one depends on first, and keeps each
/// pack it tried in a cache by the file the name resolves to, so two names of one file share one entry and an
/// unload by either name unloads it (a failed load is cached as none and not retried).
/// The main pack, read on the first load, holds the dependency manifest. Reach it through <see cref="Instance"/>;
/// it is created with the services, before the components whose creation step loads data.
/// </summary>
[RunOrder(RunOrders.Services)]
public sealed class AssetPackLoader : Component
{
    /// <summary>The loader whose creation step ran last; never cleared.</summary>
    public static AssetPackLoader? Instance { get; private set; }

    Dictionary<string, AssetPack?> abCache = new(StringComparer.Ordinal);
    AssetPack? mainAB;
    AssetPackManifest? mainManifest;

    AssetPackService Service => (GameObject.World ?? World.Current).GetService<AssetPackService>()!;

    /// <summary>The read-only data folder the pack names are relative to.</summary>
    public string basePath => Service.DataFolder;

    /// <summary>File name of the main pack, directly in <see cref="basePath"/>.</summary>
    public string mainABName => AssetPackService.MainPackName;

    protected override void OnCreate()
    {
        Instance = this;
        abCache = new Dictionary<string, AssetPack?>(StringComparer.Ordinal);
    }

    /// <summary>
    /// The pack of that name with its dependencies loaded first, or none when its file failed to load. Throws when
    /// the main pack or its manifest cannot be read.
    /// </summary>
    public AssetPack? LoadABPackage(string abPath)
    {
        if (mainAB is null)
        {
            mainAB = Service.LoadFromFile(mainABName)
                ?? throw new InvalidOperationException($"main asset pack '{mainABName}' could not be loaded from {basePath}");
            mainManifest = mainAB.LoadAsset<AssetPackManifest>(AssetPackManifest.AssetName);
        }
        // a main pack without its manifest keeps failing until everything is unloaded
        if (mainManifest is null)
            throw new InvalidOperationException($"main asset pack '{mainABName}' holds no manifest '{AssetPackManifest.AssetName}'");

        foreach (var dependency in mainManifest.GetAllDependencies(abPath))
        {
            var key = Key(dependency);
            if (!Cached(key, out _)) abCache[key] = Service.LoadFromFile(dependency);
        }

        var own = Key(abPath);
        if (Cached(own, out var cached)) return cached;
        var pack = Service.LoadFromFile(abPath);
        abCache[own] = pack;
        return pack;
    }

    /// <summary>The cache key of a pack name: its real file, or the name itself when the service refuses it.</summary>
    string Key(string abName) => Service.Resolve(abName, out _) ?? abName;

    // a pack unloaded behind the loader's back (by another name or by the service) counts as not cached
    bool Cached(string key, out AssetPack? pack) =>
        abCache.TryGetValue(key, out pack) && pack is not { IsUnloaded: true };

    public object? LoadAssetPack(string abName, string resName) => Loaded(abName, resName).LoadAsset(resName);

    public object? LoadAssetPack(string abName, string resName, Type type) => Loaded(abName, resName).LoadAsset(resName, type);

    public T? LoadAssetPack<T>(string abName, string resName) where T : class => Loaded(abName, resName).LoadAsset<T>(resName);

    AssetPack Loaded(string abName, string resName) =>
        LoadABPackage(abName) ?? throw new InvalidOperationException($"asset pack '{abName}' is not loaded; cannot load '{resName}' from it");

    /// <summary>Loads the pack now and the asset over the next frames; a pack that failed never calls the handler.</summary>
    public void LoadAssetPackAsync(string abName, string resName, Action<object?> finishLoadObjectHandler)
    {
        ArgumentNullException.ThrowIfNull(finishLoadObjectHandler);
        var ab = LoadABPackage(abName);
        StartRoutine(LoadRes(ab, resName, finishLoadObjectHandler));
    }

    public void LoadAssetPackAsync(string abName, string resName, Type type, Action<object?> finishLoadObjectHandler)
    {
        ArgumentNullException.ThrowIfNull(finishLoadObjectHandler);
        var ab = LoadABPackage(abName);
        StartRoutine(LoadRes(ab, resName, type, finishLoadObjectHandler));
    }

    public void LoadAssetPackAsync<T>(string abName, string resName, Action<T?> finishLoadObjectHandler) where T : class
    {
        ArgumentNullException.ThrowIfNull(finishLoadObjectHandler);
        var ab = LoadABPackage(abName);
        StartRoutine(LoadRes(ab, resName, finishLoadObjectHandler));
    }

    IEnumerator LoadRes(AssetPack? ab, string resName, Action<object?> handler)
    {
        if (ab is null) yield break;
        var request = ab.LoadAssetAsync(resName);
        yield return request;
        handler(request.Asset);
    }

    IEnumerator LoadRes(AssetPack? ab, string resName, Type type, Action<object?> handler)
    {
        if (ab is null) yield break;
        var request = ab.LoadAssetAsync(resName, type);
        yield return request;
        handler(request.Asset);
    }

    IEnumerator LoadRes<T>(AssetPack? ab, string resName, Action<T?> handler) where T : class
    {
        if (ab is null) yield break;
        var request = ab.LoadAssetAsync<T>(resName);
        yield return request;
        handler(request.Asset);
    }

    /// <summary>
    /// Unloads one cached pack by any of its names (with its loaded assets when isUnLoadRes) and forgets it; its
    /// dependencies stay. A failed load's entry is forgotten too, so the next load tries the file again. The main
    /// pack unloads the same way, and the next load reads it and its manifest again.
    /// </summary>
    public void AssetPackUnLoad(string abName, bool isUnLoadRes)
    {
        var key = Key(abName);
        bool isMain = mainAB is not null && string.Equals(key, mainAB.FilePath, StringComparison.Ordinal);
        if (abCache.Remove(key, out var ab)) ab?.Unload(isUnLoadRes);
        if (!isMain) return;
        mainAB!.Unload(isUnLoadRes);
        mainAB = null;
        mainManifest = null;
    }

    /// <summary>Unloads every pack of the process, clears the cache and forgets the main pack and its manifest.</summary>
    public void AssetPackUnLoadAll(bool isUnLoadRes)
    {
        Service.UnloadAll(isUnLoadRes);
        abCache.Clear();
        mainAB = null;
        mainManifest = null;
    }
}
