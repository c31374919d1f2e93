using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Builds the detached objects of one content file. Objects and components are made first; field values
/// are bound afterwards, so a path may name an object that appears later in the file.
/// </summary>
internal sealed class ContentBinder
{
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    static readonly HashSet<string> InstanceKeys = ["instance", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];
    static readonly HashSet<string> ListenerKeys = ["target", "component", "method", "argument"];

    readonly ContentLibrary _library;
    readonly string _file;
    // the template root, or null for a scene, whose roots are the top level of every path
    SceneObject? _root;
    readonly List<SceneObject> _sceneRoots = new();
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
        JsonElement overrides = default, additions = default;
        if (doc.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in doc.EnumerateObject())
                if (p.Name is not ("objects" or "base" or "overrides" or "additions"))
                    throw b.Error("", $"unknown scene property \"{p.Name}\" (a scene holds \"objects\", and may name a \"base\" scene with \"overrides\" and \"additions\")");
            if (!doc.TryGetProperty("objects", out list)) throw b.Error("", "a scene file needs an \"objects\" list");
            // a scene built on another starts from a fresh copy of that scene's roots
            if (doc.TryGetProperty("base", out var baseEl))
            {
                if (baseEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(baseEl.GetString()))
                    throw b.Error("base", $"expected a scene name, got {ContentValues.Got(baseEl)}");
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
        if (additions.ValueKind != JsonValueKind.Undefined) b.BuildSceneAdditions(additions);
        if (overrides.ValueKind != JsonValueKind.Undefined) b.BuildSceneOverrides(overrides);
        b.RunPending();
        return b._sceneRoots;
    }

    /// <summary>One template. While it is being built, references to its name resolve to its root.</summary>
    public static SceneObject BuildTemplate(ContentLibrary library, string file, string name, JsonElement element)
    {
        var b = new ContentBinder(library, file);
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n)
            && (n.ValueKind != JsonValueKind.String || n.GetString() != name))
            throw b.Error(name + ".name", $"the template in {Path.GetFileName(file)} must be named '{name}', got {ContentValues.Got(n)}");
        var root = b.BuildObject(element, null, name, name);
        b.RunPending();
        return root;
    }

    void RunPending()
    {
        // binding may queue more work (nothing does today), so index rather than enumerate
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
    }

    ContentException Error(string location, string problem) => new(_file, location, problem);

    // ---------------------------------------------------------------- objects

    SceneObject BuildObject(JsonElement e, SceneObject? parent, string where, string? templateName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object, got {ContentValues.Got(e)}");
        if (e.TryGetProperty("instance", out _)) return BuildInstance(e, parent, where, templateName);

        var name = NameOf(e, where) ?? templateName ?? throw Error(where, "missing \"name\"");
        var o = SceneObject.CreateDetached(name);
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
        try { template = _library.TemplateForInstance(source) ?? throw Error(where + ".instance", $"unknown template '{source}'"); }
        catch (ContentValueException x) { throw Error(where + ".instance", x.Message); }

        var o = Cloner.CloneDetached(template);
        if (templateName is not null) o.Name = templateName;
        if (NameOf(e, where) is { } name) o.Name = name;
        Attach(o, parent);
        if (templateName is not null) BeginTemplate(o, templateName);

        CheckKeys(e, InstanceKeys, o.Path);
        ApplyPlacement(e, o);
        if (e.TryGetProperty("components", out var comps)) BuildComponents(comps, o);
        if (e.TryGetProperty("overrides", out var ov)) BuildOverrides(ov, o);
        if (e.TryGetProperty("children", out var children)) BuildChildren(children, o);
        return o;
    }

    static void Attach(SceneObject o, SceneObject? parent)
    {
        if (parent is null) return;
        o.ParentObject = parent;
        parent.ChildList.Add(o);
    }

    void CheckKeys(JsonElement e, HashSet<string> allowed, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Error($"{path}.{p.Name}", $"unknown property (allowed: {string.Join(", ", allowed)})");
            if (!seen.Add(p.Name)) throw Error($"{path}.{p.Name}", "given twice");
        }
    }

    void ApplyPlacement(JsonElement e, SceneObject o)
    {
        string at(string p) => $"{o.Path}.{p}";
        if (e.TryGetProperty("tag", out var tag))
            o.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Error(at("tag"), $"expected a string, got {ContentValues.Got(tag)}");
        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var l) || l is < 0 or > 31)
                throw Error(at("layer"), $"expected an integer 0..31, got {ContentValues.Got(layer)}");
            o.Layer = l;
        }
        if (e.TryGetProperty("active", out var active))
            o.ActiveFlag = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(at("active"), $"expected true or false, got {ContentValues.Got(active)}"),
            };
        if (e.TryGetProperty("position", out var pos)) o.Transform.LocalPosition = ReadVector3(pos, at("position"));
        if (e.TryGetProperty("rotation", out var rot)) o.Transform.LocalRotation = Transform.FromEuler(ReadVector3(rot, at("rotation")));
        if (e.TryGetProperty("scale", out var scale)) o.Transform.LocalScale = ReadVector3(scale, at("scale"));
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
            if (type.GetConstructor(Type.EmptyTypes) is null) throw Error(where + ".type", $"{type.Name} has no parameterless constructor");
            Component c;
            try { c = o.AddComponent(type); }
            catch (Exception x)
            {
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
            if (colon <= 0) throw Error(where, "expected \"Root/Child/Path:Type\"");
            var target = FindInScene(p.Name[..colon], where);
            var type = ResolveComponentType(p.Name[(colon + 1)..], where);
            var c = target.GetComponent(type) ?? throw Error(where, $"object '{target.Path}' has no {type.Name}");
            if (p.Value.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object of field values, got {ContentValues.Got(p.Value)}");
            var element = p.Value;
            _pending.Add(() => BindComponent(c, element, isOverride: true));
        }
    }

    // ---------------------------------------------------------------- component fields

    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();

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
            if (p.Name == "type" && !isOverride) continue;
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

    // ---------------------------------------------------------------- values

    object? Convert(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (_library.Values.TryGet(t, out var conv))
        {
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            try { return conv(v); }
            catch (ContentValueException x) { throw Error(where, x.Message); }
        }
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, inner, holder, where);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType) return null;
            throw Error(where, $"expected {Describe(t)}, got null");
        }

        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(t, v, where);
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(t, v, where),
            };
        if (t.IsEnum) return ReadEnum(v, t, where);
        if (IsNumber(t)) return ReadNumber(v, t, where);
        if (t == typeof(Vector2)) { var f = ReadFloats(v, 2, where); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = ReadFloats(v, 3, where); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = ReadFloats(v, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = ReadFloats(v, 3, where); return Transform.FromEuler(f[0], f[1], f[2]); }
        if (typeof(IAsset).IsAssignableFrom(t)) return ReadAsset(v, t, where);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ReadReference(v, t, holder, where);
        if (typeof(GameEventBase).IsAssignableFrom(t)) return ReadEvent(v, t, holder, where);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = ReadList(v, et, holder, where);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadList(v, t.GetGenericArguments()[0], holder, where);
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadDictionary(v, t, holder, where);
        if (IsPlainData(t)) return ReadData(v, t, holder, where);
        throw Error(where, $"fields of type {TypeName(t)} cannot be set from content");
    }

    static bool IsPlainData(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
        && t != typeof(object) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    ContentException Expected(Type t, JsonElement v, string where) => Error(where, $"expected {Describe(t)}, got {ContentValues.Got(v)}");

    static string Describe(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "an integer";
        if (IsNumber(t)) return "a number";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(Vector2)) return "an array of 2 numbers";
        if (t == typeof(Vector3) || t == typeof(Quaternion)) return "an array of 3 numbers";
        if (t == typeof(Vector4)) return "an array of 4 numbers";
        return $"a {TypeName(t)}";
    }

    static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    static bool IsNumber(Type t) => IsInteger(t) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    object ReadNumber(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(where, $"expected a number, got {ContentValues.Got(v)}");
        if (t == typeof(float))
            return v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Error(where, $"number out of range for a float, got {ContentValues.Got(v)}");
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(decimal))
            return v.TryGetDecimal(out var m) ? m : throw Error(where, $"number out of range for a decimal, got {ContentValues.Got(v)}");
        if (t == typeof(ulong))
            return v.TryGetUInt64(out var u) ? u : throw Error(where, $"expected an integer 0..{ulong.MaxValue}, got {ContentValues.Got(v)}");

        long n;
        if (!v.TryGetInt64(out n))
        {
            // allow 3.0 and 1e2 where an integer is expected, but not 1.5
            var d = v.GetDouble();
            if (Math.Floor(d) != d || d < long.MinValue || d > long.MaxValue)
                throw Error(where, $"expected an integer, got {ContentValues.Got(v)}");
            n = (long)d;
        }
        var (min, max) = IntegerRange(t);
        if (n < min || n > max) throw Error(where, $"expected an integer {min}..{max}, got {ContentValues.Got(v)}");
        return System.Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    static (long Min, long Max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : (sbyte.MinValue, sbyte.MaxValue);

    object ReadEnum(JsonElement v, Type t, string where)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            bool numeric = s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+');
            if (!numeric && Enum.TryParse(t, s, false, out var r) && (flags || Enum.IsDefined(t, r!))) return r!;
            throw Error(where, $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {ContentValues.Got(v)}");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var r = Enum.ToObject(t, n);
            if (flags || Enum.IsDefined(t, r)) return r;
            throw Error(where, $"{n} is not a value of {t.Name}");
        }
        throw Error(where, $"expected one of {string.Join(", ", Enum.GetNames(t))} (or its number), got {ContentValues.Got(v)}");
    }

    float[] ReadFloats(JsonElement v, int count, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error(where, $"expected an array of {count} numbers, got {ContentValues.Got(v)}");
        var r = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
                throw Error(where, $"expected an array of {count} numbers, got {ContentValues.Got(v)}");
            r[i++] = f;
        }
        return r;
    }

    List<object?> ReadList(JsonElement v, Type et, SceneObject holder, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(where, $"expected a list, got {ContentValues.Got(v)}");
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray()) items.Add(Convert(e, et, holder, $"{where}[{i++}]"));
        return items;
    }

    object ReadDictionary(JsonElement v, Type t, SceneObject holder, string where)
    {
        var args = t.GetGenericArguments();
        Type kt = args[0], vt = args[1];
        if (kt != typeof(string) && kt != typeof(int) && !kt.IsEnum)
            throw Error(where, $"fields of type {TypeName(t)} cannot be set from content (keys must be strings, integers or enums)");
        if (v.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object, got {ContentValues.Got(v)}");
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{where}[\"{p.Name}\"]";
            object key;
            if (kt == typeof(string)) key = p.Name;
            else if (kt == typeof(int))
                key = int.TryParse(p.Name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var k)
                    ? k : throw Error(at, "expected an integer key");
            else if (Enum.TryParse(kt, p.Name, false, out var ek) && Enum.IsDefined(kt, ek!)) key = ek!;
            else throw Error(at, $"expected a key from {string.Join(", ", Enum.GetNames(kt))}");
            if (dict.Contains(key)) throw Error(at, "given twice");
            dict[key] = Convert(p.Value, vt, holder, at);
        }
        return dict;
    }

    object ReadData(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object of {t.Name} fields, got {ContentValues.Got(v)}");
        var obj = Activator.CreateInstance(t)!; // boxed for structs, so field sets stick
        var fields = FieldMap(t);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{where}.{p.Name}";
            if (!seen.Add(p.Name)) throw Error(at, "given twice");
            if (!fields.TryGetValue(p.Name, out var fi)) throw Error(at, $"unknown field of {t.Name}");
            fi.SetValue(obj, Convert(p.Value, fi.FieldType, holder, at));
        }
        return obj;
    }

    IAsset ReadAsset(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(where, $"expected the name of a {t.Name}, got {ContentValues.Got(v)}");
        try { return _library.Assets.Resolve(t, v.GetString()!); }
        catch (ContentValueException x) { throw Error(where, x.Message); }
    }

    // ---------------------------------------------------------------- references

    object ReadReference(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            int count = 0;
            foreach (var _ in v.EnumerateObject()) count++;
            if (count != 1 || !v.TryGetProperty("template", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw Error(where, $"expected a path or {{\"template\": name}}, got {ContentValues.Got(v)}");
            var name = tn.GetString()!;
            SceneObject? template;
            try { template = _library.TemplateForReference(name); }
            catch (ContentValueException x) { throw Error(where, x.Message); }
            if (template is null) throw Error(where, $"unknown template '{name}'");
            return Project(template, t, $"template '{name}'", where);
        }
        if (v.ValueKind != JsonValueKind.String) throw Error(where, $"expected a path or {{\"template\": name}}, got {ContentValues.Got(v)}");
        var path = v.GetString()!;
        return Project(ResolvePath(path, holder, where), t, $"'{path}'", where);
    }

    object Project(SceneObject target, Type t, string what, string where)
    {
        if (t == typeof(SceneObject)) return target;
        if (t == typeof(Transform)) return target.Transform;
        return target.GetComponent(t) ?? throw Error(where, $"{what} (object '{target.Path}') has no {t.Name}");
    }

    /// <summary>
    /// "A/B" from the file's top ("/A/B" too), "." or "/" for a template's root, "../X" from the holder
    /// upwards. In a scene the top is the list of roots.
    /// </summary>
    SceneObject ResolvePath(string path, SceneObject holder, string where)
    {
        if (path.Length == 0) throw Error(where, "empty path (use null for no reference)");
        if (path is "." or "/")
            return _root ?? throw Error(where, $"path '{path}' names the scene, not an object");

        var parts = path.Split('/');
        int start = 0;
        SceneObject? cur; // null = the scene's top level
        bool atTop;
        if (parts[0] == "..")
        {
            cur = holder;
            atTop = false;
        }
        else
        {
            cur = _root;
            atTop = _root is null;
            if (parts[0].Length == 0) start = 1; // leading "/"
        }

        for (int i = start; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (atTop || cur is null || ReferenceEquals(cur, _root))
                    throw Error(where, $"path '{path}' goes above the top of the file");
                cur = cur.Parent;
                if (cur is null) atTop = true; // above a scene root: the list of roots
                continue;
            }
            SceneObject? next = null;
            if (atTop)
            {
                foreach (var r in _sceneRoots) if (r.Name == part) { next = r; break; }
            }
            else
            {
                foreach (var ch in cur!.ChildList) if (ch.Name == part) { next = ch; break; }
            }
            if (next is null)
            {
                var under = atTop ? "the scene's roots" : $"'{cur!.Path}'";
                throw Error(where, $"path '{path}': no object '{part}' under {under}");
            }
            cur = next;
            atTop = false;
        }
        if (atTop || cur is null) throw Error(where, $"path '{path}' names the scene, not an object");
        return cur;
    }

    // ---------------------------------------------------------------- events

    object ReadEvent(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (t.IsAbstract) throw Error(where, $"fields of type {TypeName(t)} cannot be set from content");
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(where, $"expected a list of listeners [{{\"target\", \"component\", \"method\", \"argument\"}}], got {ContentValues.Got(v)}");
        var ev = (GameEventBase)Activator.CreateInstance(t)!;
        int i = 0;
        foreach (var e in v.EnumerateArray()) ev.AddContentListener(ReadListener(e, ev.ValueType, holder, $"{where}[{i++}]"));
        return ev;
    }

    ContentListener ReadListener(JsonElement e, Type? valueType, SceneObject holder, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"expected a listener object, got {ContentValues.Got(e)}");
        CheckListenerKeys(e, where);
        if (!e.TryGetProperty("target", out var targetEl) || targetEl.ValueKind != JsonValueKind.String)
            throw Error(where + ".target", "expected a path string");
        var targetObj = ResolvePath(targetEl.GetString()!, holder, where + ".target");

        object target = targetObj;
        Type targetType = typeof(SceneObject);
        if (e.TryGetProperty("component", out var compEl) && compEl.ValueKind != JsonValueKind.Null)
        {
            if (compEl.ValueKind != JsonValueKind.String) throw Error(where + ".component", $"expected a component type name, got {ContentValues.Got(compEl)}");
            var ct = ResolveComponentType(compEl.GetString()!, where + ".component");
            target = targetObj.GetComponent(ct) ?? throw Error(where + ".component", $"object '{targetObj.Path}' has no {ct.Name}");
            targetType = ct;
        }

        if (!e.TryGetProperty("method", out var methodEl) || methodEl.ValueKind != JsonValueKind.String)
            throw Error(where + ".method", "expected a method name");
        var methodName = methodEl.GetString()!;
        var candidates = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
            .ToArray();
        if (candidates.Length == 0) throw Error(where + ".method", $"{targetType.Name} has no public method '{methodName}' with at most one parameter");

        var listener = new ContentListener { Target = target };
        if (e.TryGetProperty("argument", out var argEl))
        {
            ContentException? last = null;
            foreach (var m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                try
                {
                    listener.Argument = Convert(argEl, m.GetParameters()[0].ParameterType, holder, where + ".argument");
                    listener.Method = m;
                    listener.HasArgument = true;
                    return listener;
                }
                catch (ContentException x) { last = x; }
            }
            if (last is not null) throw last;
            throw Error(where + ".argument", $"{targetType.Name}.{methodName} takes no argument");
        }

        if (valueType is not null)
        {
            var takesValue = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType));
            if (takesValue is not null)
            {
                listener.Method = takesValue;
                listener.PassesValue = true;
                return listener;
            }
        }
        listener.Method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? throw Error(where + ".method", $"{targetType.Name}.{methodName} needs an \"argument\"");
        return listener;
    }

    void CheckListenerKeys(JsonElement e, string where)
    {
        foreach (var p in e.EnumerateObject())
            if (!ListenerKeys.Contains(p.Name)) throw Error($"{where}.{p.Name}", "unknown property (allowed: target, component, method, argument)");
    }
}
