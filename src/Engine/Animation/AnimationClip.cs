using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeMarch.Engine;

/// <summary>What a clip does past its end: Once stops there, Hold stays there still playing, Loop starts over.</summary>
public enum ClipWrap { Once, Hold, Loop }

/// <summary>The properties a clip animates on an object of the animated tree.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale, Color }

/// <summary>Receives colours a clip animates (renderers, images, texts implement it). RGBA in 0..1.</summary>
public interface IColorTarget
{
    Vector4 Color { get; set; }
}

public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>One animated property of one object, found by its path below the animated object ("" = itself).</summary>
public sealed class ClipCurve
{
    readonly List<Keyframe> _keys = new();

    public ClipCurve(string path, AnimatedProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? "";
        Property = property;
        _keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Linear between keys; the first key's value before it, the last key's after it.</summary>
    public Vector4 Evaluate(float t)
    {
        if (_keys.Count == 0) return default;
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (t > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : Vector4.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return _keys[^1].Value;
    }
}

/// <summary>An event of a clip: when playback passes <see cref="Time"/>, the method is called on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, object? argument = null)
    {
        Time = time;
        FunctionName = functionName;
        Argument = argument;
    }

    public float Time { get; }
    public string FunctionName { get; }
    /// <summary>A string, number or other value passed to a one-parameter method; null for none.</summary>
    public object? Argument { get; }

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>
/// Key-framed curves (local position, local rotation as Euler degrees, local scale, colour) of objects below the
/// animated one, with a length, a wrap mode and events. Events belong to the clip asset, so every player of the
/// clip fires them. Loaded from content/animations/NAME.json:
/// <c>{"length":1, "wrap":"Once", "curves":[{"path":"Visual","property":"localScale","keys":[{"time":0,"value":[1,1,1]}]}],
/// "events":[{"time":0.5,"function":"OnStep","argument":"left"}]}</c>.
/// </summary>
public sealed class AnimationClip : IAsset
{
    readonly List<ClipCurve> _curves = new();
    readonly List<AnimationEvent> _events = new();
    float? _length;

    public AnimationClip(string name, ClipWrap wrap = ClipWrap.Once, float? length = null)
    {
        Name = name;
        Wrap = wrap;
        if (length is { } l) Length = l;
    }

    public string Name { get; }
    public ClipWrap Wrap { get; set; }
    public bool IsLooping => Wrap == ClipWrap.Loop;

    /// <summary>Seconds; by default the time of the last key.</summary>
    public float Length
    {
        get => _length ?? (_curves.Count == 0 ? 0f : _curves.Max(c => c.Keys.Count == 0 ? 0f : c.Keys[^1].Time));
        set => _length = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;
    /// <summary>Events in time order (insertion order among equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public ClipCurve AddCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        var c = new ClipCurve(path, property, keys);
        _curves.Add(c);
        return c;
    }

    public ClipCurve AddCurve(string path, AnimatedProperty property, params (float Time, Vector3 Value)[] keys) =>
        AddCurve(path, property, keys.Select(k => new Keyframe(k.Time, new Vector4(k.Value, 0))).ToArray());

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, new AnimationEvent(e.Time, e.FunctionName, e.Argument));
    }

    public void AddEvent(float time, string functionName, object? argument = null) => AddEvent(new AnimationEvent(time, functionName, argument));

    /// <summary>Replaces every event (null or empty removes them all, those from content included).</summary>
    public void SetEvents(IEnumerable<AnimationEvent>? events)
    {
        _events.Clear();
        if (events is null) return;
        foreach (var e in events) AddEvent(e);
    }

    public void ClearEvents() => _events.Clear();

    /// <summary>Writes this clip's values at time t (seconds, already wrapped) into the pose.</summary>
    internal void Evaluate(float t, Pose pose)
    {
        foreach (var c in _curves)
        {
            var v = c.Evaluate(t);
            if (c.Property == AnimatedProperty.LocalRotation)
            {
                var q = Transform.FromEuler(new Vector3(v.X, v.Y, v.Z));
                v = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            pose.Set(c.Path, c.Property, v);
        }
    }

    /// <summary>Clamps or wraps a play time (seconds) into the clip.</summary>
    public float WrapTime(float t)
    {
        float len = Length;
        if (len <= 0) return 0;
        if (IsLooping)
        {
            t %= len;
            return t < 0 ? t + len : t;
        }
        return Math.Clamp(t, 0, len);
    }

    // ---- loading ----

    /// <summary>content/animations/NAME.json of the current world, shared by every player there; null (logged) on failure.</summary>
    public static AnimationClip? Load(string name) => World.Current.Assets.Find<AnimationClip>(name);

    /// <summary>content/animations/NAME.json of the folder (each call reads the file); null (logged) on failure.</summary>
    public static AnimationClip? Load(string name, string contentFolder) =>
        AnimationFiles.Load(contentFolder, "animations", "animation clip", name, FromJson);

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    sealed class KeyDto { public float Time { get; set; } public float[] Value { get; set; } = []; }
    sealed class CurveDto { public string Path { get; set; } = ""; public AnimatedProperty? Property { get; set; } public List<KeyDto> Keys { get; set; } = new(); }
    sealed class EventDto { public float Time { get; set; } public string Function { get; set; } = ""; public JsonElement Argument { get; set; } }
    sealed class ClipDto { public float? Length { get; set; } public ClipWrap Wrap { get; set; } public List<CurveDto> Curves { get; set; } = new(); public List<EventDto> Events { get; set; } = new(); }

    /// <summary>A clip from JSON text; source names the file in error messages.</summary>
    public static AnimationClip? FromJson(string name, string json, string source)
    {
        ClipDto? dto;
        try { dto = JsonSerializer.Deserialize<ClipDto>(json, Json); }
        catch (JsonException e)
        {
            Log.Error($"animation clip '{source}': {e.Message}");
            return null;
        }
        if (dto is null) { Log.Error($"animation clip '{source}' is empty"); return null; }
        var clip = new AnimationClip(name, dto.Wrap, dto.Length);
        for (int i = 0; i < dto.Curves.Count; i++)
        {
            var c = dto.Curves[i];
            if (c.Property is not { } prop) { Log.Error($"animation clip '{source}': curve {i} ('{c.Path}') has no property"); return null; }
            int need = prop == AnimatedProperty.Color ? 4 : 3;
            var keys = new List<Keyframe>();
            foreach (var k in c.Keys)
            {
                if (k.Value.Length < 3 || k.Value.Length > 4)
                {
                    Log.Error($"animation clip '{source}': curve {i} ('{c.Path}' {prop}) key at {k.Time} needs 3 or 4 numbers");
                    return null;
                }
                var v = new Vector4(k.Value[0], k.Value[1], k.Value[2], k.Value.Length == 4 ? k.Value[3] : (need == 4 ? 1f : 0f));
                keys.Add(new Keyframe(k.Time, v));
            }
            clip._curves.Add(new ClipCurve(c.Path, prop, keys));
        }
        foreach (var e in dto.Events)
        {
            if (string.IsNullOrEmpty(e.Function)) { Log.Error($"animation clip '{source}': an event at {e.Time} has no function"); return null; }
            object? arg = e.Argument.ValueKind switch
            {
                JsonValueKind.String => e.Argument.GetString(),
                JsonValueKind.Number => e.Argument.TryGetInt32(out var iv) ? (object)iv : e.Argument.GetSingle(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
            clip.AddEvent(e.Time, e.Function, arg);
        }
        return clip;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Wrap})";
}
