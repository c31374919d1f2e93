/*
 * Turns a path string or a {"template": name} object into the object, transform or component that
 * a field asks for. ReadReference finds the SceneObject, through ResolvePath or the library, and
 * Project then picks the part that fits the field type. ResolvePath depends on _root: when it is
 * set, paths start at that object, and when it is null they start at the list in _sceneRoots.
 */
using System.Text.Json;

namespace MergeMarch.Engine;

// References: paths to objects in the file, and the component or transform a field asks for.
internal sealed partial class ContentBinder
{
    object ReadReference(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // Exactly one property is allowed, so an extra key beside "template" is an error
            // rather than being ignored.
            int count = 0;
            foreach (var _ in v.EnumerateObject()) count++;
            if (count != 1 || !v.TryGetProperty("template", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw Error(where, $"expected a path or {{\"template\": name}}, got {ContentValues.Got(v)}");
            var name = tn.GetString()!;
            SceneObject? template;
            // The library's exception carries no location, so it is rethrown with the field's
            // place in the content.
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
        // When atTop is true, cur is null and names are looked up among the scene roots; otherwise
        // they are looked up among cur's children.
        SceneObject? cur; // null = the scene's top level
        bool atTop;
        if (parts[0] == "..")
        {
            // The index stays at 0, so the loop takes this ".." itself: from a holder A/B, "../C"
            // steps to A and then down to its child C.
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
            // Empty parts are skipped, so "A//B/" means the same as "A/B".
            if (part is "" or ".") continue;
            if (part == "..")
            {
                // A template's root is a hard ceiling, while a scene root may still step up once,
                // to the list of roots.
                if (atTop || cur is null || ReferenceEquals(cur, _root))
                    throw Error(where, $"path '{path}' goes above the top of the file");
                cur = cur.Parent;
                if (cur is null) atTop = true; // above a scene root: the list of roots
                continue;
            }
            SceneObject? next = null;
            if (atTop)
            {
                // Among roots or siblings with the same name, the first in list order wins.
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
        // A path such as ".." from a scene root ends at the list of roots, which no field can
        // hold.
        if (atTop || cur is null) throw Error(where, $"path '{path}' names the scene, not an object");
        return cur;
    }
}
