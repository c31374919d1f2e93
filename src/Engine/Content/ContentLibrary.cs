using System.Reflection;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// The scenes and templates of a content folder: scenes/NAME.json and templates/**/NAME.json (one template
/// per file, named as the file; a file holding a JSON array holds several, each named by its "name").
/// Every load fault is a <see cref="ContentException"/> naming the file, the object path and the field.
/// A library owns what its files are read with: the component types of the assemblies it is given (and the
/// engine's), its asset loaders with their cache, and its value converters; two libraries share none of it.
/// </summary>
public sealed class ContentLibrary
{
    static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    sealed record TemplateSource(string FullPath, string Display, int ListIndex);

    readonly string _displayRoot;
    Dictionary<string, List<TemplateSource>>? _index;
    readonly List<ContentException> _indexErrors = new();
    // templates under construction; the root is set once it exists, so self references resolve to it
    readonly Dictionary<string, SceneObject?> _building = new(StringComparer.Ordinal);

    /// <param name="contentFolder">The folder holding scenes/ and templates/.</param>
    /// <param name="componentAssemblies">Where content's component type names are looked up, besides the engine.</param>
    public ContentLibrary(string contentFolder, params IEnumerable<Assembly> componentAssemblies)
    {
        ContentFolder = contentFolder;
        var name = new DirectoryInfo(contentFolder).Name;
        _displayRoot = string.IsNullOrEmpty(name) ? "content" : name;
        Templates = new TemplateRegistry { Loader = LoadTemplateOrNull };
        Types = new ComponentTypes(componentAssemblies);
        EngineAssets.Register(Assets, contentFolder);
    }

    public string ContentFolder { get; }
    public string ScenesFolder => Path.Combine(ContentFolder, "scenes");
    public string TemplatesFolder => Path.Combine(ContentFolder, "templates");

    /// <summary>Where component type names are looked up.</summary>
    public ComponentTypes Types { get; }
    /// <summary>Where asset names are looked up: the engine's sprites, sounds and clips of this folder, and what is registered here.</summary>
    public AssetResolver Assets { get; } = new();
    /// <summary>Converters for value types such as colours.</summary>
    public ContentValues Values { get; } = new();
    /// <summary>Where instances and template references find their templates: the installed world's registry, or the library's own.</summary>
    public TemplateRegistry Templates { get; private set; }

    /// <summary>
    /// Makes the world's template registry load templates from this folder by name, on first use. A world of the
    /// same content folder also takes this library's assets, so content and components share one instance per name.
    /// </summary>
    public void Install(World world)
    {
        Reindex();
        world.Templates.Loader = LoadTemplateOrNull;
        Templates = world.Templates;
        // what content names and what components load at run time are the same instances
        if (SameFolder(world.ContentFolder, ContentFolder)) world.Assets = Assets;
    }

    /// <summary>Builds a scene and brings it alive in the world: every creation step runs before any enable step.</summary>
    public IReadOnlyList<SceneObject> LoadScene(World world, string name)
    {
        world.MakeCurrent();
        if (!ReferenceEquals(Templates, world.Templates) || world.Templates.Loader is null) Install(world);
        var roots = BuildScene(name);
        world.SceneName = name;
        world.AddToScene(roots);
        return roots;
    }

    /// <summary>The detached roots of a scene file.</summary>
    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        var full = Path.Combine(ScenesFolder, name + ".json");
        var display = Display(full);
        if (!File.Exists(full)) throw new ContentException(display, "", NoSceneMessage(name));
        using var doc = Parse(full, display);
        return Guard(display, () => ContentBinder.BuildScene(this, display, doc.RootElement));
    }

    readonly HashSet<string> _buildingScenes = new(StringComparer.Ordinal);

    /// <summary>The roots of a scene another scene is built on; a scene that bases itself on itself is an error.</summary>
    internal IReadOnlyList<SceneObject> BuildBaseScene(string name, string fromDisplay)
    {
        if (!_buildingScenes.Add(name)) throw new ContentException(fromDisplay, "base", $"scene '{name}' is built on itself");
        try { return BuildScene(name); }
        finally { _buildingScenes.Remove(name); }
    }

    /// <summary>A fresh detached copy of a template built from its file (not registered).</summary>
    public SceneObject BuildTemplate(string name)
    {
        var index = Index;
        if (!index.TryGetValue(name, out var sources))
            throw new ContentException(Display(TemplatesFolder), "", $"no template named '{name}'");
        var src = sources[0];
        if (sources.Count > 1)
            throw new ContentException(sources[1].Display, "", $"template '{name}' is defined twice: in {sources[0].Display} and {sources[1].Display}");
        if (_building.ContainsKey(name))
            throw new ContentException(src.Display, name, $"template '{name}' contains an instance of itself");
        _building[name] = null;
        try
        {
            using var doc = Parse(src.FullPath, src.Display);
            var element = doc.RootElement;
            if (src.ListIndex >= 0) element = element[src.ListIndex];
            return Guard(src.Display, () => ContentBinder.BuildTemplate(this, src.Display, name, element));
        }
        finally { _building.Remove(name); }
    }

    /// <summary>Template names found in the templates folder, sorted.</summary>
    public IReadOnlyList<string> ListTemplates() => Index.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    string NoSceneMessage(string name)
    {
        var scenes = ListScenes();
        return scenes.Count == 0
            ? $"no scene named '{name}', and {Display(ScenesFolder)} holds no scenes"
            : $"no scene named '{name}'; the scenes are {string.Join(", ", scenes)}";
    }

    /// <summary>Scene names found in the scenes folder, sorted.</summary>
    public IReadOnlyList<string> ListScenes() =>
        Directory.Exists(ScenesFolder)
            ? Directory.GetFiles(ScenesFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(k => k, StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Loads every scene and template file and returns every fault found (empty when all is well).</summary>
    public IReadOnlyList<ContentException> ValidateAll()
    {
        Reindex();
        var errors = new List<ContentException>();
        var messages = new HashSet<string>(StringComparer.Ordinal);
        void Add(ContentException e) { if (messages.Add(e.Message)) errors.Add(e); }
        foreach (var e in _indexErrors) Add(e);

        var saved = Templates;
        // a scratch registry: validation must not fill the world's
        Templates = new TemplateRegistry { Loader = LoadTemplateOrNull };
        try
        {
            foreach (var scene in ListScenes())
            {
                try { BuildScene(scene); }
                catch (ContentException e) { Add(e); }
            }
            foreach (var name in ListTemplates())
            {
                try { BuildTemplate(name); }
                catch (ContentException e) { Add(e); }
            }
        }
        finally { Templates = saved; }
        return errors;
    }

    // ---------------------------------------------------------------- used by the binder

    internal void TemplateRootCreated(string name, SceneObject root)
    {
        if (_building.ContainsKey(name)) _building[name] = root;
    }

    /// <summary>A template to copy; null when no such template exists.</summary>
    internal SceneObject? TemplateForInstance(string name)
    {
        if (_building.ContainsKey(name)) throw new ContentValueException($"template '{name}' contains an instance of itself");
        return Templates.TryGet(name, out var t) ? t : null;
    }

    /// <summary>A template a field points at; a template still being built resolves to its root.</summary>
    internal SceneObject? TemplateForReference(string name)
    {
        if (_building.TryGetValue(name, out var root) && root is not null) return root;
        return Templates.TryGet(name, out var t) ? t : null;
    }

    // ---------------------------------------------------------------- files

    SceneObject? LoadTemplateOrNull(string name)
    {
        if (_building.TryGetValue(name, out var root) && root is not null) return root;
        return Index.ContainsKey(name) ? BuildTemplate(name) : null;
    }

    Dictionary<string, List<TemplateSource>> Index => _index ?? Reindex();

    /// <summary>Scans the templates folder for names; list files are read to learn the names they hold.</summary>
    Dictionary<string, List<TemplateSource>> Reindex()
    {
        var index = new Dictionary<string, List<TemplateSource>>(StringComparer.Ordinal);
        _indexErrors.Clear();
        void Add(string name, TemplateSource s)
        {
            if (!index.TryGetValue(name, out var l)) index[name] = l = new List<TemplateSource>();
            l.Add(s);
        }
        if (Directory.Exists(TemplatesFolder))
        {
            var files = Directory.GetFiles(TemplatesFolder, "*.json", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var display = Display(file);
                var fileName = Path.GetFileNameWithoutExtension(file);
                if (!LooksLikeList(file))
                {
                    Add(fileName, new TemplateSource(file, display, -1));
                    continue;
                }
                try
                {
                    using var doc = Parse(file, display);
                    if (doc.RootElement.ValueKind != JsonValueKind.Array) { Add(fileName, new TemplateSource(file, display, -1)); continue; }
                    int i = 0;
                    foreach (var e in doc.RootElement.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } name)
                            Add(name, new TemplateSource(file, display, i));
                        else
                            _indexErrors.Add(new ContentException(display, $"[{i}].name", "each template in a list needs a \"name\""));
                        i++;
                    }
                }
                catch (ContentException e) { _indexErrors.Add(e); }
            }
        }
        foreach (var (name, sources) in index)
            if (sources.Count > 1)
                _indexErrors.Add(new ContentException(sources[1].Display, "", $"template '{name}' is defined twice: in {sources[0].Display} and {sources[1].Display}"));
        _index = index;
        return index;
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    static bool LooksLikeList(string file)
    {
        try
        {
            using var r = new StreamReader(file);
            int c;
            while ((c = r.Read()) >= 0)
                if (!char.IsWhiteSpace((char)c) && c != '\uFEFF') return c != '{';
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    string Display(string fullPath)
    {
        var rel = Path.GetRelativePath(ContentFolder, fullPath).Replace('\\', '/');
        return rel == "." ? _displayRoot : _displayRoot + "/" + rel;
    }

    static JsonDocument Parse(string fullPath, string display)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(display, "", $"cannot read the file: {e.Message}", e);
        }
        try { return JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            var msg = e.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            throw new ContentException(display, "", $"malformed JSON{where}: {msg}", e);
        }
    }

    /// <summary>Turns a fault that is not already a content error (a throwing constructor, say) into one.</summary>
    static T Guard<T>(string display, Func<T> build)
    {
        try { return build(); }
        catch (ContentException) { throw; }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
            throw new ContentException(display, "", $"{inner.GetType().Name}: {inner.Message}", inner);
        }
    }
}
