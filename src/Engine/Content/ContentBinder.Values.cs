/*
 * Converts a JSON value into an object of a given field type, or throws an error naming the place
 * in the content. Convert is the hub: it tries the library's registered converters, then the
 * built-in types, then containers and plain data, whose readers call Convert again for their
 * elements. Each level extends the where string, so an error deep inside a nested value still
 * points to the exact element. References and events are handed on with the holder, which relative
 * paths start from.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace MergeMarch.Engine;

// Field values: numbers, enums, lists, dictionaries, plain data and assets, each checked against its field type.
internal sealed partial class ContentBinder
{
    /// <summary>
    /// The order of the tests matters: assets, components and events must be caught before
    /// IsPlainData, which could otherwise accept their classes and fill in fields instead of
    /// looking up an asset or object.
    /// </summary>
    object? Convert(JsonElement v, Type t, SceneObject holder, string where)
    {
        // Registered converters come first, so they override the built-in handling of a type. Null
        // skips the converter for reference types, but for value types the converter receives it
        // and decides.
        if (_library.Values.TryGet(t, out var conv))
        {
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            try { return conv(v); }
            catch (ContentValueException x) { throw Error(where, x.Message); }
        }
        // The inner type goes through Convert from the start, so a converter registered for T also
        // serves a T? field.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, inner, holder, where);
        // Past this block the value is never JSON null, so the readers below need no null case of
        // their own.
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
        // Content gives a rotation as three Euler angles, not as four quaternion components, which
        // is why Describe also says 3 numbers.
        if (t == typeof(Quaternion)) { var f = ReadFloats(v, 3, where); return Transform.FromEuler(f[0], f[1], f[2]); }
        if (typeof(IAsset).IsAssignableFrom(t)) return ReadAsset(v, t, where);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ReadReference(v, t, holder, where);
        if (typeof(GameEventBase).IsAssignableFrom(t)) return ReadEvent(v, t, holder, where);
        // Only one-dimensional arrays are handled. The items are read into a list first because
        // every element must convert before the array is filled.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = ReadList(v, et, holder, where);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Matches List<T> itself and not types derived from it. Adding through the non-generic
        // IList lets one code path fill a list of any element type.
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

    /// <summary>
    /// Plain data is a struct, or a concrete class with a public parameterless constructor, which
    /// ReadData needs to create it. Framework types are kept out by namespace; a type with no
    /// namespace passes, since null != true.
    /// </summary>
    static bool IsPlainData(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
        && t != typeof(object) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    ContentException Expected(Type t, JsonElement v, string where) => Error(where, $"expected {Describe(t)}, got {ContentValues.Got(v)}");

    /// <summary>
    /// Integers are tested before numbers because IsNumber is true for them as well, and the wider
    /// wording would hide the stricter rule.
    /// </summary>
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

    /// <summary>
    /// Cuts the arity suffix and recurses into the arguments, so List`1 of int reads as
    /// List&lt;Int32&gt;.
    /// </summary>
    static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    static bool IsNumber(Type t) => IsInteger(t) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    object ReadNumber(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(where, $"expected a number, got {ContentValues.Got(v)}");
        // TryGetSingle can succeed with infinity for a number such as 1e39, hence the separate
        // finite test.
        if (t == typeof(float))
            return v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Error(where, $"number out of range for a float, got {ContentValues.Got(v)}");
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(decimal))
            return v.TryGetDecimal(out var m) ? m : throw Error(where, $"number out of range for a decimal, got {ContentValues.Got(v)}");
        // Values above long.MaxValue do not fit the shared long path below, so ulong is read on
        // its own. This path has no fallback for forms such as 3.0.
        if (t == typeof(ulong))
            return v.TryGetUInt64(out var u) ? u : throw Error(where, $"expected an integer 0..{ulong.MaxValue}, got {ContentValues.Got(v)}");

        long n;
        // For 1e2 the long parse fails, the double is 100 and equals its floor, so n becomes 100;
        // for 1.5 the floor is 1 and the value is refused.
        if (!v.TryGetInt64(out n))
        {
            // allow 3.0 and 1e2 where an integer is expected, but not 1.5
            var d = v.GetDouble();
            if (Math.Floor(d) != d || d < long.MinValue || d > long.MaxValue)
                throw Error(where, $"expected an integer, got {ContentValues.Got(v)}");
            n = (long)d;
        }
        // Checking the range before ChangeType gives an error with a location instead of an
        // overflow exception: 300 for a byte fails against 0..255.
        var (min, max) = IntegerRange(t);
        if (n < min || n > max) throw Error(where, $"expected an integer {min}..{max}, got {ContentValues.Got(v)}");
        return System.Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The last arm stands for sbyte, so a new integer type needs its own arm here as well as an
    /// entry in IsInteger. ulong returns before this is called.
    /// </summary>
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
            // Enum.TryParse also accepts digits in a string, so "3" is refused here; a number has
            // to be written as a JSON number. Names are case-sensitive.
            bool numeric = s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+');
            if (!numeric && Enum.TryParse(t, s, false, out var r) && (flags || Enum.IsDefined(t, r!))) return r!;
            throw Error(where, $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {ContentValues.Got(v)}");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var r = Enum.ToObject(t, n);
            // Flags enums skip the IsDefined test because a combination such as 1 | 2 = 3 may have
            // no name of its own.
            if (flags || Enum.IsDefined(t, r)) return r;
            throw Error(where, $"{n} is not a value of {t.Name}");
        }
        throw Error(where, $"expected one of {string.Join(", ", Enum.GetNames(t))} (or its number), got {ContentValues.Got(v)}");
    }

    float[] ReadFloats(JsonElement v, int count, string where)
    {
        // The length is checked before the array is allocated, so the index below cannot run past
        // its end.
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
        // The index goes into the location, so a bad third element of "items" is reported at
        // items[2].
        foreach (var e in v.EnumerateArray()) items.Add(Convert(e, et, holder, $"{where}[{i++}]"));
        return items;
    }

    object ReadDictionary(JsonElement v, Type t, SceneObject holder, string where)
    {
        var args = t.GetGenericArguments();
        Type kt = args[0], vt = args[1];
        // JSON property names are text, so only key types that can be parsed back from a name are
        // supported.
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
            // Compares parsed keys, not their text: "1" and "01" are both the int 1, so the second
            // is an error rather than overwriting the first.
            if (dict.Contains(key)) throw Error(at, "given twice");
            dict[key] = Convert(p.Value, vt, holder, at);
        }
        return dict;
    }

    /// <summary>
    /// Fields that the content leaves out keep the values the new object starts with. Names must
    /// match FieldMap, so a misspelling fails instead of being dropped.
    /// </summary>
    object ReadData(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object of {t.Name} fields, got {ContentValues.Got(v)}");
        var obj = Activator.CreateInstance(t)!; // boxed for structs, so field sets stick
        var fields = FieldMap(t);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{where}.{p.Name}";
            // A JSON object can repeat a property name; without this check the later value would
            // silently replace the earlier one.
            if (!seen.Add(p.Name)) throw Error(at, "given twice");
            if (!fields.TryGetValue(p.Name, out var fi)) throw Error(at, $"unknown field of {t.Name}");
            fi.SetValue(obj, Convert(p.Value, fi.FieldType, holder, at));
        }
        return obj;
    }

    /// <summary>
    /// The resolver caches by loader type and name, so fields naming the same asset normally
    /// receive one shared instance. A missing loader, a missing asset and a failed load all arrive
    /// as ContentValueException and gain their location here.
    /// </summary>
    IAsset ReadAsset(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(where, $"expected the name of a {t.Name}, got {ContentValues.Got(v)}");
        try { return _library.Assets.Resolve(t, v.GetString()!); }
        catch (ContentValueException x) { throw Error(where, x.Message); }
    }
}
