using System.Reflection;

namespace MergeMarch.Engine;

/// <summary>
/// Finds component classes by the names content uses: the short class name, or the full name where the
/// short one is ambiguous. Searches the assemblies that reference the engine (and the engine itself).
/// </summary>
public sealed class ComponentTypes
{
    /// <summary>Searches the loaded assemblies that reference the engine, rescanning when more are loaded.</summary>
    public static ComponentTypes Default { get; } = new();

    readonly IReadOnlyList<Assembly>? _fixed;
    int _scannedDomainCount = -1;
    bool _scanned;
    readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    /// <summary>Searches only the given assemblies.</summary>
    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        _fixed = assemblies.Distinct().ToArray();
    }

    ComponentTypes() { }

    /// <summary>The engine and every loaded assembly that references it, after loading the entry assembly's own references.</summary>
    public static IReadOnlyList<Assembly> DefaultAssemblies()
    {
        LoadEntryReferences();
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == engine || (!a.IsDynamic && a.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            .ToArray();
    }

    static bool _entryLoaded;

    // The game assembly loads lazily; a scene may be read before any of its types is touched.
    static void LoadEntryReferences()
    {
        if (_entryLoaded) return;
        _entryLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        foreach (var r in entry.GetReferencedAssemblies())
        {
            var n = r.Name ?? "";
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                || n is "netstandard" or "mscorlib") continue;
            try { Assembly.Load(r); } catch (Exception) { /* not loadable here: its types are simply not offered */ }
        }
    }

    void EnsureIndex()
    {
        IReadOnlyList<Assembly> asms;
        if (_fixed is not null)
        {
            if (_scanned) return;
            asms = _fixed;
        }
        else
        {
            // rescan only when the process has loaded more assemblies since the last scan
            int count = AppDomain.CurrentDomain.GetAssemblies().Length;
            if (_scanned && count == _scannedDomainCount) return;
            asms = DefaultAssemblies();
            _scannedDomainCount = AppDomain.CurrentDomain.GetAssemblies().Length;
        }
        _byShortName.Clear();
        _byFullName.Clear();
        foreach (var a in asms)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!_byShortName.TryGetValue(t.Name, out var l)) _byShortName[t.Name] = l = new List<Type>();
                l.Add(t);
                _byFullName[t.FullName ?? t.Name] = t;
            }
        }
        _scanned = true;
    }

    /// <summary>The component type for a content name; throws ContentValueException when unknown or ambiguous.</summary>
    public Type Resolve(string name)
    {
        if (TryResolve(name, out var t, out var error)) return t;
        throw new ContentValueException(error);
    }

    public bool TryResolve(string name, out Type type, out string error)
    {
        EnsureIndex();
        type = null!;
        error = "";
        if (_byFullName.TryGetValue(name, out var full)) { type = full; return true; }
        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName))}); give the full name";
            return false;
        }
        error = $"unknown component type '{name}'";
        return false;
    }
}
