using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeMarch.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>If: bool true or trigger set; IfNot: bool false; the others compare a float or int with the threshold.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false);

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

public sealed class AnimatorStateDef
{
    public AnimatorStateDef(string name, AnimationClip? clip, float speed = 1f) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    /// <summary>
    /// A state without a clip is allowed: it has length 0 and does not loop.
    /// </summary>
    public float Length => Clip?.Length ?? 0f;
    public bool Loop => Clip?.IsLooping ?? false;
}

/// <summary>
/// A transition. From null means from any state (never to the state already current). Duration is seconds, or a
/// share of the source state's length when <see cref="NormalizedDuration"/>. With an exit time it waits until the
/// source's normalised time reaches it; one with neither conditions nor an exit time leaves at the end.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public float Duration { get; init; }
    public bool NormalizedDuration { get; init; }
    public float? ExitTime { get; init; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; init; }
    public List<AnimatorCondition> Conditions { get; init; } = new();
}

/// <summary>
/// A state machine definition (one layer): parameters, states with clips, transitions and a default state.
/// Loaded from content/animators/NAME.json, its clips from content/animations.
/// </summary>
public sealed class AnimatorController : IAsset
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly List<AnimatorStateDef> _states = new();
    readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    /// <summary>
    /// Null until the first AddState. The setter does not check that the state exists; FromJson
    /// does so before assigning.
    /// </summary>
    public string? DefaultState { get; set; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorStateDef> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The clips of the states, each once, in state order.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        // Builds a new list on each read, with a linear duplicate check, so keep the result
        // instead of reading it in a loop.
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in _states)
                if (s.Clip is { } c && !list.Contains(c)) list.Add(c);
            return list;
        }
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        // Adding a name again replaces the earlier parameter and moves it to the end of the list,
        // so names stay unique.
        _parameters.RemoveAll(p => p.Name == name);
        // One float fills all three defaults: 2.7 gives float 2.7, int 2 (the cast drops the
        // fraction) and bool true; only 0 gives false.
        _parameters.Add(new AnimatorParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0));
        return this;
    }

    public AnimatorStateDef AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        // State names are unique, which lets FindState stop at its first match. FromJson tests for
        // duplicates first, so a bad file is logged and does not throw here.
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"state '{name}' already exists");
        var s = new AnimatorStateDef(name, clip, speed);
        _states.Add(s);
        // The first state added becomes the default unless one was already set.
        DefaultState ??= name;
        return s;
    }

    /// <summary>
    /// Stores the transition unchecked; callers building one in code must make sure its states and
    /// parameters exist.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorTransition t)
    {
        _transitions.Add(t);
        return t;
    }

    public AnimatorStateDef? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    // ---- loading ----

    /// <summary>content/animators/NAME.json of the current world, shared there with its clips; null (logged) on failure.</summary>
    public static AnimatorController? Load(string name) => World.Current.Assets.Find<AnimatorController>(name);

    /// <summary>content/animators/NAME.json of the folder (each call reads the file), its clips from the folder's animations.</summary>
    public static AnimatorController? Load(string name, string contentFolder) =>
        Load(name, contentFolder, clip => AnimationClip.Load(clip, contentFolder));

    /// <summary>content/animators/NAME.json of the folder, its clips from <paramref name="clips"/>.</summary>
    public static AnimatorController? Load(string name, string contentFolder, Func<string, AnimationClip?> clips) =>
        AnimationFiles.Load(contentFolder, "animators", "animator", name, (n, text, path) => FromJson(n, text, path, clips));

    /// <summary>
    /// Default is a raw JsonElement because a file may give a bool or a number. When it is left
    /// out, its kind is Undefined.
    /// </summary>
    sealed class ParamDto { public string Name { get; set; } = ""; public AnimatorParameterType Type { get; set; } public JsonElement Default { get; set; } }
    sealed class StateDto { public string Name { get; set; } = ""; public string? Clip { get; set; } public float Speed { get; set; } = 1f; }
    sealed class CondDto { public string Parameter { get; set; } = ""; public ConditionMode Mode { get; set; } public float Threshold { get; set; } }
    sealed class TransDto
    {
        public string From { get; set; } = "";
        public string To { get; set; } = "";
        public float Duration { get; set; }
        public bool Normalized { get; set; }
        public float? ExitTime { get; set; }
        public float Offset { get; set; }
        public List<CondDto> Conditions { get; set; } = new();
    }
    sealed class Dto
    {
        public List<ParamDto> Parameters { get; set; } = new();
        public string? DefaultState { get; set; }
        public List<StateDto> States { get; set; } = new();
        public List<TransDto> Transitions { get; set; } = new();
    }

    /// <summary>
    /// <c>{"parameters":[{"name":"Run","type":"bool"}], "defaultState":"Idle", "states":[{"name":"Idle","clip":"idle"}],
    /// "transitions":[{"from":"Idle","to":"Run","duration":0.1,"conditions":[{"parameter":"Run","mode":"if"}]}]}</c>;
    /// "from":"Any" (or empty) is from any state.
    /// </summary>
    public static AnimatorController? FromJson(string name, string json, string source, Func<string, AnimationClip?> clips)
    {
        Dto? dto;
        // Malformed JSON or a value of the wrong type is logged and gives null; other exceptions
        // pass through to the caller.
        try { dto = JsonSerializer.Deserialize<Dto>(json, AnimationClip.Json); }
        catch (JsonException e)
        {
            Log.Error($"animator '{source}': {e.Message}");
            return null;
        }
        // The JSON text "null" is valid and deserializes to a null object, so it needs its own
        // check.
        if (dto is null) { Log.Error($"animator '{source}' is empty"); return null; }
        var c = new AnimatorController(name);
        foreach (var p in dto.Parameters)
        {
            // Reduces the default to one float for AddParameter: true becomes 1, then 1, 1 and
            // true there. False, a string or a missing value becomes 0.
            float d = p.Default.ValueKind switch
            {
                JsonValueKind.True => 1,
                JsonValueKind.Number => p.Default.GetSingle(),
                _ => 0,
            };
            c.AddParameter(p.Name, p.Type, d);
        }
        foreach (var s in dto.States)
        {
            if (string.IsNullOrEmpty(s.Name)) { Log.Error($"animator '{source}': a state has no name"); return null; }
            AnimationClip? clip = null;
            if (!string.IsNullOrEmpty(s.Clip))
            {
                clip = clips(s.Clip);
                // Logged without returning: the state is kept with a null clip, so transitions
                // naming it still resolve.
                if (clip is null) Log.Error($"animator '{source}': state '{s.Name}' names missing clip '{s.Clip}'");
            }
            if (c.FindState(s.Name) is not null) { Log.Error($"animator '{source}': state '{s.Name}' is defined twice"); return null; }
            c.AddState(s.Name, clip, s.Speed);
        }
        // Without a default state in the file, the first state stays the default, as set by
        // AddState. An empty string is still looked up and rejected, since no state can have an
        // empty name.
        if (dto.DefaultState is { } ds)
        {
            if (c.FindState(ds) is null) { Log.Error($"animator '{source}': default state '{ds}' does not exist"); return null; }
            c.DefaultState = ds;
        }
        foreach (var t in dto.Transitions)
        {
            // "Any" is reserved as a source: even if a state has that name, the transition leaves
            // from any state.
            bool any = string.IsNullOrEmpty(t.From) || t.From == "Any";
            // The destination must exist in both cases; the source is looked up only when it names
            // a particular state.
            if ((!any && c.FindState(t.From) is null) || c.FindState(t.To) is null)
            {
                Log.Error($"animator '{source}': transition '{t.From}' -> '{t.To}' names a state that does not exist");
                return null;
            }
            foreach (var cd in t.Conditions)
                if (c._parameters.All(p => p.Name != cd.Parameter))
                {
                    Log.Error($"animator '{source}': transition '{t.From}' -> '{t.To}' uses unknown parameter '{cd.Parameter}'");
                    return null;
                }
            // A negative duration is raised to 0, so -0.2 becomes 0, while exit time and offset
            // are copied as given.
            c.AddTransition(new AnimatorTransition
            {
                From = any ? null : t.From,
                To = t.To,
                Duration = Math.Max(0, t.Duration),
                NormalizedDuration = t.Normalized,
                ExitTime = t.ExitTime,
                Offset = t.Offset,
                Conditions = t.Conditions.Select(x => new AnimatorCondition(x.Parameter, x.Mode, x.Threshold)).ToList(),
            });
        }
        return c;
    }
}
