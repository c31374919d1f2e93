using System.Globalization;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>Reads one content value into a type the binder does not know natively.</summary>
public delegate object? ContentConverter(JsonElement value);

/// <summary>
/// The converters of one content library for value types the binder cannot bind field by field (colours and the
/// like). The engine's colour types are known from the start. A converter throws <see cref="ContentValueException"/>
/// to report a bad value; the binder adds the location.
/// </summary>
public sealed class ContentValues
{
    readonly Dictionary<Type, ContentConverter> _converters = new();

    public ContentValues()
    {
        RegisterColor((r, g, b, a) => new Color(r, g, b, a));
        RegisterColor((r, g, b, a) => Color32.FromColor(new Color(r, g, b, a)));
    }

    public void Register(Type type, ContentConverter converter) => _converters[type] = converter;

    public void Register<T>(Func<JsonElement, T> converter) => Register(typeof(T), v => converter(v));

    internal bool TryGet(Type type, out ContentConverter converter) => _converters.TryGetValue(type, out converter!);

    /// <summary>Registers a colour type read from [r,g,b], [r,g,b,a] (0..1) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public void RegisterColor<T>(Func<float, float, float, float, T> make) where T : struct =>
        Register(typeof(T), v =>
        {
            var (r, g, b, a) = ReadColor(v);
            return make(r, g, b, a);
        });

    /// <summary>Colour channels in 0..1 from [r,g,b], [r,g,b,a] or a "#RRGGBB" / "#RRGGBBAA" string.</summary>
    public static (float R, float G, float B, float A) ReadColor(JsonElement v)
    {
        const string expected = "expected a colour as [r,g,b], [r,g,b,a] in 0..1 or \"#RRGGBB\"/\"#RRGGBBAA\"";
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return (((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw new ContentValueException($"{expected}, got {Got(v)}");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[4];
            c[3] = 1f;
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || f < 0f || f > 1f)
                    throw new ContentValueException($"{expected}, got {Got(v)}");
                c[i++] = f;
            }
            return (c[0], c[1], c[2], c[3]);
        }
        throw new ContentValueException($"{expected}, got {Got(v)}");
    }

    /// <summary>A value's source text for messages, cut short.</summary>
    public static string Got(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
