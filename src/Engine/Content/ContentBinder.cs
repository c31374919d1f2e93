/*
 * Turns the parsed JSON of one scene or template into a tree of detached objects. The two static
 * entry points each create a binder for a single build, walk the JSON through BuildObject, which
 * recurses through children and hands entries with an "instance" to BuildInstance, and finish with
 * RunPending. Creating components and looking up overrides happen during the walk, while setting
 * their fields is queued in _pending. The order of that queue decides which value wins when a
 * component is bound more than once. Any fault is thrown as a ContentException with a location,
 * and the build is abandoned.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Builds the detached objects of one content file. Objects and components are made first; field values
/// are bound afterwards, so a path may name an object that appears later in the file.
/// </summary>
internal sealed partial class ContentBinder
{
    /// <summary>
    /// No "overrides" here: a plain object that gives them is rejected by CheckKeys, since only an
    /// instance has copied components to override.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    static readonly HashSet<string> InstanceKeys = ["instance", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];

    readonly ContentLibrary _library;
    /// <summary>
    /// The name shown in error messages; the binder opens no file itself.
    /// </summary>
    readonly string _file;
    // the template root, or null for a scene, whose roots are the top level of every path
    SceneObject? _root;
    /// <summary>
    /// Base scene roots come first, then this file's own. FindInScene searches this list, and
    /// BuildScene returns it.
    /// </summary>
    readonly List<SceneObject> _sceneRoots = new();
    /// <summary>
    /// The queued actions hold JsonElements, which are readable only until their JsonDocument is
    /// disposed, so RunPending must finish before the entry point returns to the library.
    /// </summary>
    readonly List<Action> _pending = new();

    ContentBinder(ContentLibrary library, string file)
    {
        _library = library;
        _file = file;
    }

    /// <summary>The roots of a scene file: an array of objects, or {"objects": [...]}.</summary>
    public static List<SceneObject> BuildScene(ContentLibrary library, string file, JsonElement doc)
    {
        var b = new ContentBinder(library, file);
        JsonElement list = doc;
        // A default JsonElement has the kind Undefined, which is how the end of the method tells
        // an absent section from one that is present but wrong.
        JsonElement overrides = default, additions = default;
        if (doc.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in doc.EnumerateObject())
                if (p.Name is not ("objects" or "base" or "overrides" or "additions"))
                    throw b.Error("", $"unknown scene property \"{p.Name}\" (a scene holds \"objects\", and may name a \"base\" scene with \"overrides\" and \"additions\")");
            // Required even with a "base"; a scene that only changes its base gives an empty list.
            if (!doc.TryGetProperty("objects", out list)) throw b.Error("", "a scene file needs an \"objects\" list");
            // a scene built on another starts from a fresh copy of that scene's roots
            if (doc.TryGetProperty("base", out var baseEl))
            {
                if (baseEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(baseEl.GetString()))
                    throw b.Error("base", $"expected a scene name, got {ContentValues.Got(baseEl)}");
                // These roots come from a separate binder that has already run its own queue, so
                // the base's values are in place before this file's overrides are bound. Going
                // through the library also lets it stop a scene that is built on itself.
                b._sceneRoots.AddRange(library.BuildBaseScene(baseEl.GetString()!, file));
            }
            if (doc.TryGetProperty("overrides", out overrides) && !doc.TryGetProperty("base", out _))
                throw b.Error("overrides", "scene overrides need a \"base\" scene");
            if (doc.TryGetProperty("additions", out additions) && !doc.TryGetProperty("base", out _))
                throw b.Error("additions", "scene additions need a \"base\" scene");
        }
        if (list.ValueKind != JsonValueKind.Array) throw b.Error("", $"expected a list of objects, got {ContentValues.Got(list)}");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var o = b.BuildObject(e, null, $"objects[{i++}]", null);
            b._sceneRoots.Add(o);
        }
        // Additions come before overrides so that an override can target a component on an added
        // object. Both follow the objects loop, so their paths can also name this file's own
        // roots.
        if (additions.ValueKind != JsonValueKind.Undefined) b.BuildSceneAdditions(additions);
        if (overrides.ValueKind != JsonValueKind.Undefined) b.BuildSceneOverrides(overrides);
        b.RunPending();
        return b._sceneRoots;
    }

    /// <summary>One template. While it is being built, references to its name resolve to its root.</summary>
    public static SceneObject BuildTemplate(ContentLibrary library, string file, string name, JsonElement element)
    {
        var b = new ContentBinder(library, file);
        // A template may leave out its name, but a different one fails: Tool1.json with "name":
        // "Tool2" is rejected. An element that is not an object passes through here and is
        // reported by BuildObject.
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n)
            && (n.ValueKind != JsonValueKind.String || n.GetString() != name))
            throw b.Error(name + ".name", $"the template in {Path.GetFileName(file)} must be named '{name}', got {ContentValues.Got(n)}");
        var root = b.BuildObject(element, null, name, name);
        b.RunPending();
        return root;
    }

    /// <summary>
    /// Runs the actions in the order they were queued, so a later binding of the same field
    /// overwrites an earlier one. Call it once the whole tree is built.
    /// </summary>
    void RunPending()
    {
        // binding may queue more work (nothing does today), so index rather than enumerate
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
    /// switch arm. An empty location marks a fault of the file as a whole.
    /// </summary>
    ContentException Error(string location, string problem) => new(_file, location, problem);

    // ---------------------------------------------------------------- objects

    SceneObject BuildObject(JsonElement e, SceneObject? parent, string where, string? templateName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object, got {ContentValues.Got(e)}");
        if (e.TryGetProperty("instance", out _)) return BuildInstance(e, parent, where, templateName);

        // A root template falls back to the template name, while a scene object or child passes
        // null for it and must name itself.
        var name = NameOf(e, where) ?? templateName ?? throw Error(where, "missing \"name\"");
        var o = SceneObject.CreateDetached(name);
        // The parent link is set before o.Path is first read for an error location.
        Attach(o, parent);
        if (templateName is not null) BeginTemplate(o, templateName);

        CheckKeys(e, ObjectKeys, o.Path);
        ApplyPlacement(e, o);
        if (e.TryGetProperty("components", out var comps)) BuildComponents(comps, o);
        if (e.TryGetProperty("children", out var children)) BuildChildren(children, o);
        return o;
    }

    /// <summary>The object's "name", null when it has none; a name that is not a non-empty string fails.</summary>
    string? NameOf(JsonElement e, string where)
    {
        if (!e.TryGetProperty("name", out var nameEl)) return null;
        if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw Error(where + ".name", $"expected a non-empty string, got {ContentValues.Got(nameEl)}");
        return nameEl.GetString()!;
    }

    /// <summary>
    /// Replaces the library's null placeholder for this name. It must happen before RunPending, or
    /// a field that refers to the template being built would not find its root.
    /// </summary>
    void BeginTemplate(SceneObject root, string templateName)
    {
        _root = root;
        _library.TemplateRootCreated(templateName, root);
    }

    SceneObject BuildInstance(JsonElement e, SceneObject? parent, string where, string? templateName)
    {
        var instEl = e.GetProperty("instance");
        if (instEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(instEl.GetString()))
            throw Error(where + ".instance", $"expected a template name, got {ContentValues.Got(instEl)}");
        var source = instEl.GetString()!;
        SceneObject template;
        // An unknown template throws a ContentException, which this catch does not take; the catch
        // is for the library's ContentValueException, such as a template containing itself, and
        // adds the location.
        try { template = _library.TemplateForInstance(source) ?? throw Error(where + ".instance", $"unknown template '{source}'"); }
        catch (ContentValueException x) { throw Error(where + ".instance", x.Message); }

        // The placement, components and overrides below go to this copy, not to the template that
        // the library returned.
        var o = Cloner.CloneDetached(template);
        if (templateName is not null) o.Name = templateName;
        // The entry's own name wins over the template name, which wins over the name the copy came
        // with.
        if (NameOf(e, where) is { } name) o.Name = name;
        Attach(o, parent);
        if (templateName is not null) BeginTemplate(o, templateName);

        CheckKeys(e, InstanceKeys, o.Path);
        ApplyPlacement(e, o);
        // Components are added before overrides are looked up, so an override can find them, and
        // its values are queued later and win. Children come last, so an override path cannot
        // reach a child listed in this same entry.
        if (e.TryGetProperty("components", out var comps)) BuildComponents(comps, o);
        if (e.TryGetProperty("overrides", out var ov)) BuildOverrides(ov, o);
        if (e.TryGetProperty("children", out var children)) BuildChildren(children, o);
        return o;
    }

    /// <summary>
    /// Sets both sides of the link, which must stay in step. A null parent means a root, which is
    /// left unlinked.
    /// </summary>
    static void Attach(SceneObject o, SceneObject? parent)
    {
        if (parent is null) return;
        o.ParentObject = parent;
        parent.ChildList.Add(o);
    }

    /// <summary>
    /// Needed for duplicates as well as unknown names, because TryGetProperty quietly returns just
    /// one of two equal properties. Matching is case-sensitive, so "Name" is unknown.
    /// </summary>
    void CheckKeys(JsonElement e, HashSet<string> allowed, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Error($"{path}.{p.Name}", $"unknown property (allowed: {string.Join(", ", allowed)})");
            if (!seen.Add(p.Name)) throw Error($"{path}.{p.Name}", "given twice");
        }
    }

    /// <summary>
    /// A property that is absent changes nothing: a new object keeps its defaults and an instance
    /// keeps what it copied from its template.
    /// </summary>
    void ApplyPlacement(JsonElement e, SceneObject o)
    {
        string At(string p) => $"{o.Path}.{p}";
        if (e.TryGetProperty("tag", out var tag))
            o.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Error(At("tag"), $"expected a string, got {ContentValues.Got(tag)}");
        if (e.TryGetProperty("layer", out var layer))
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // 0 and 31 pass; 32, -1 and 2.5 fail.
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var l) || l is < 0 or > 31)
                throw Error(At("layer"), $"expected an integer 0..31, got {ContentValues.Got(layer)}");
            o.Layer = l;
        }
        if (e.TryGetProperty("active", out var active))
            o.ActiveFlag = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(At("active"), $"expected true or false, got {ContentValues.Got(active)}"),
            };
        if (e.TryGetProperty("position", out var pos)) o.Transform.LocalPosition = ReadVector3(pos, At("position"));
        if (e.TryGetProperty("rotation", out var rot)) o.Transform.LocalRotation = Transform.FromEuler(ReadVector3(rot, At("rotation")));
        if (e.TryGetProperty("scale", out var scale)) o.Transform.LocalScale = ReadVector3(scale, At("scale"));
    }

    Vector3 ReadVector3(JsonElement v, string where)
    {
        var f = ReadFloats(v, 3, where);
        return new Vector3(f[0], f[1], f[2]);
    }

    void BuildChildren(JsonElement children, SceneObject o)
    {
        if (children.ValueKind != JsonValueKind.Array)
            throw Error($"{o.Path}.children", $"expected a list of objects, got {ContentValues.Got(children)}");
        int i = 0;
        // The index locates a child until it has a name, for example Tool1.children[0] for the
        // first one.
        foreach (var c in children.EnumerateArray()) BuildObject(c, o, $"{o.Path}.children[{i++}]", null);
    }

    void BuildComponents(JsonElement comps, SceneObject o)
    {
        if (comps.ValueKind != JsonValueKind.Array)
            throw Error($"{o.Path}.components", $"expected a list of components, got {ContentValues.Got(comps)}");
        int i = 0;
        foreach (var ce in comps.EnumerateArray())
        {
            string where = $"{o.Path}.components[{i++}]";
            if (ce.ValueKind != JsonValueKind.Object) throw Error(where, $"expected a component object, got {ContentValues.Got(ce)}");
            if (!ce.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw Error(where + ".type", "missing component \"type\" name");
            var type = ResolveComponentType(typeEl.GetString()!, where + ".type");
            // GetConstructor finds only public constructors here, so a type whose parameterless
            // constructor is private is refused too.
            if (type.GetConstructor(Type.EmptyTypes) is null) throw Error(where + ".type", $"{type.Name} has no parameterless constructor");
            Component c;
            try { c = o.AddComponent(type); }
            catch (Exception x)
            {
                // Reflection wraps an exception thrown by a constructor; unwrapping it puts the
                // real type and message in the error.
                var inner = x is TargetInvocationException { InnerException: { } ie } ? ie : x;
                throw Error(where + ".type", $"creating {type.Name} failed: {inner.GetType().Name}: {inner.Message}");
            }
            var element = ce;
            _pending.Add(() => BindComponent(c, element, isOverride: false));
        }
    }

    Type ResolveComponentType(string name, string where)
    {
        try { return _library.Types.Resolve(name); }
        catch (ContentValueException x) { throw Error(where, x.Message); }
    }

    /// <summary>
    /// Changes components that the instance already has and never adds one; a missing object or
    /// component is an error. Lookup happens now, and only the field values wait for the queue.
    /// </summary>
    void BuildOverrides(JsonElement ov, SceneObject instance)
    {
        if (ov.ValueKind != JsonValueKind.Object)
            throw Error($"{instance.Path}.overrides", $"expected an object of component overrides, got {ContentValues.Got(ov)}");
        foreach (var p in ov.EnumerateObject())
        {
            // "Type" targets the instance root; "Child/Path:Type" a descendant
            string where = $"{instance.Path}.overrides.{p.Name}";
            var key = p.Name;
            var target = instance;
            // Splits at the last colon, so an object name may contain one: "A:B/Door:Lamp" gives
            // the path "A:B/Door" and the type "Lamp".
            int colon = key.LastIndexOf(':');
            if (colon >= 0)
            {
                var path = key[..colon];
                target = instance.FindChild(path) ?? throw Error(where, $"no object '{path}' inside instance '{instance.Name}'");
                key = key[(colon + 1)..];
            }
            var type = ResolveComponentType(key, where);
            var c = target.GetComponent(type) ?? throw Error(where, $"object '{target.Path}' has no {type.Name}");
            if (p.Value.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object of field values, got {ContentValues.Got(p.Value)}");
            var element = p.Value;
            _pending.Add(() => BindComponent(c, element, isOverride: true));
        }
    }

    /// <summary>
    /// The first segment picks a root and the rest is searched below it: "Camp/Tent/Lamp" finds the
    /// root "Camp", then "Tent/Lamp" under it. If roots share a name, the first in the list is
    /// used.
    /// </summary>
    SceneObject FindInScene(string path, string where)
    {
        var rootName = path.Split('/')[0];
        var root = _sceneRoots.FirstOrDefault(r => r.Name == rootName)
            ?? throw Error(where, $"no root object '{rootName}' in the scene");
        return path.Length == rootName.Length ? root : root.FindChild(path[(rootName.Length + 1)..])
            ?? throw Error(where, $"no object '{path}' in the scene");
    }

    /// <summary>New children for a base scene's objects: {"Root/Path": [objects...]}, appended after its own.</summary>
    void BuildSceneAdditions(JsonElement additions)
    {
        if (additions.ValueKind != JsonValueKind.Object)
            throw Error("additions", $"expected an object of parent paths, got {ContentValues.Got(additions)}");
        foreach (var p in additions.EnumerateObject())
        {
            string where = $"additions.{p.Name}";
            // Looked up as each entry is reached, so an addition may name an object that an
            // earlier addition created.
            var parent = FindInScene(p.Name, where);
            if (p.Value.ValueKind != JsonValueKind.Array) throw Error(where, $"expected a list of objects, got {ContentValues.Got(p.Value)}");
            int i = 0;
            foreach (var e in p.Value.EnumerateArray()) BuildObject(e, parent, $"{where}[{i++}]", null);
        }
    }

    /// <summary>Overrides on a base scene's objects: "Root/Child/Path:Type" names the component.</summary>
    void BuildSceneOverrides(JsonElement ov)
    {
        if (ov.ValueKind != JsonValueKind.Object)
            throw Error("overrides", $"expected an object of component overrides, got {ContentValues.Got(ov)}");
        foreach (var p in ov.EnumerateObject())
        {
            string where = $"overrides.{p.Name}";
            int colon = p.Name.LastIndexOf(':');
            // A scene has no single root to default to, so the path is required: "Light" (colon at
            // -1) and ":Light" (colon at 0) both fail.
            if (colon <= 0) throw Error(where, "expected \"Root/Child/Path:Type\"");
            var target = FindInScene(p.Name[..colon], where);
            var type = ResolveComponentType(p.Name[(colon + 1)..], where);
            var c = target.GetComponent(type) ?? throw Error(where, $"object '{target.Path}' has no {type.Name}");
            if (p.Value.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object of field values, got {ContentValues.Got(p.Value)}");
            var element = p.Value;
            // Queued after the bindings of this file's objects and additions, so these values win.
            _pending.Add(() => BindComponent(c, element, isOverride: true));
        }
    }

    // ---------------------------------------------------------------- component fields

    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();

    /// <summary>
    /// Maps field names to fields, built once per type and shared by all binders, hence the lock.
    /// Callers get the cached dictionary itself and must only read it.
    /// </summary>
    static Dictionary<string, FieldInfo> FieldMap(Type t)
    {
        lock (FieldMaps)
        {
            if (FieldMaps.TryGetValue(t, out var cached)) return cached;
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // most derived first, so a hiding field wins
            foreach (var f in Cloner.ContentFields(t)) map.TryAdd(f.Name, f);
            FieldMaps[t] = map;
            return map;
        }
    }

    /// <summary>
    /// Sets just the fields that the JSON names; others keep the value from the constructor or the
    /// copied template.
    /// </summary>
    void BindComponent(Component c, JsonElement e, bool isOverride)
    {
        var owner = c.GameObject;
        var type = c.GetType();
        string prefix = $"{owner.Path} ({type.Name})";
        var fields = FieldMap(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string where = $"{prefix}.{p.Name}";
            if (!seen.Add(p.Name)) throw Error(where, "given twice");
            // In a component entry "type" chose the class and is not a field. In an override the
            // class comes from the key, so "type" is looked up like any other field name.
            if (p.Name == "type" && !isOverride) continue;
            // Handled before the field lookup, so a content field called "enabled" could not be
            // set from a file.
            if (p.Name == "enabled")
            {
                c.Enabled = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Error(where, $"expected true or false, got {ContentValues.Got(p.Value)}"),
                };
                continue;
            }
            if (!fields.TryGetValue(p.Name, out var fi)) throw Error(where, $"unknown field of {type.Name}");
            fi.SetValue(c, Convert(p.Value, fi.FieldType, owner, where));
        }
    }
}
