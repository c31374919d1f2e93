using System.Collections.Concurrent;
using System.Reflection;

namespace MergeMarch.Engine;

/// <summary>
/// Finds component classes by the names content uses: the short class name, or the full name where the
/// short one is ambiguous. Searches only the assemblies it is given, and always the engine's own.
/// </summary>
public sealed class ComponentTypes
{
    // the component classes of an assembly never change; every library shares the scan
    static readonly ConcurrentDictionary<Assembly, Type[]> ScannedAssemblies = new();

    readonly IReadOnlyList<Assembly> _assemblies;
    bool _indexed;
    readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        _assemblies = assemblies.Prepend(typeof(Component).Assembly).Distinct().ToArray();
    }

    /// <summary>The searched assemblies, the engine's first.</summary>
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    static Type[] ComponentsOf(Assembly a) => ScannedAssemblies.GetOrAdd(a, static a =>
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types.Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t)).ToArray();
    });

    void EnsureIndex()
    {
        if (_indexed) return;
        foreach (var a in _assemblies)
            foreach (var t in ComponentsOf(a))
            {
                if (!_byShortName.TryGetValue(t.Name, out var l)) _byShortName[t.Name] = l = new List<Type>();
                l.Add(t);
                _byFullName[t.FullName ?? t.Name] = t;
            }
        _indexed = true;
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
