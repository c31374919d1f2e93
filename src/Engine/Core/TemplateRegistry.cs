namespace MergeMarch.Engine;

/// <summary>Object templates by name. A loader fills it lazily from content when a name is first asked for.</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, SceneObject> _byName = new(StringComparer.Ordinal);

    /// <summary>Called for a name not yet registered; returns the template or null.</summary>
    public Func<string, SceneObject?>? Loader { get; set; }

    public void Register(SceneObject template)
    {
        if (!template.IsDetached) throw new ArgumentException($"template '{template.Name}' must be a detached object");
        _byName[template.Name] = template;
    }

    public bool Contains(string name) => _byName.ContainsKey(name) || TryGet(name, out _);

    public bool TryGet(string name, out SceneObject template)
    {
        if (_byName.TryGetValue(name, out template!)) return true;
        if (Loader?.Invoke(name) is { } t)
        {
            _byName[name] = t;
            template = t;
            return true;
        }
        return false;
    }

    public SceneObject Get(string name) =>
        TryGet(name, out var t) ? t : throw new KeyNotFoundException($"no template named '{name}'");

    public IEnumerable<string> Names => _byName.Keys;
}
