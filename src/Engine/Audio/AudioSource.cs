namespace MergeMarch.Engine;

/// <summary>
/// Plays clips on the world's <see cref="IAudioDevice"/>. Timing is the source's own, on unscaled time, so
/// <see cref="IsPlaying"/> is the same with or without a sound card: a voice plays until its clip's length
/// has passed, unless it loops. <see cref="Play"/> restarts the main clip; one-shots overlap it and each other.
/// <see cref="Volume"/> is live: it also changes voices already playing. Content fields: clip (or clipName),
/// loop, volume, mute, playOnCreate (plays each time the source becomes enabled), music (streamed).
/// </summary>
public sealed class AudioSource : Component
{
    [Content] AudioClip? clip;
    [Content] string clipName = "";
    [Content] bool loop;
    [Content] float volume = 1f;
    [Content] bool mute;
    [Content] bool playOnCreate;
    [Content] bool music;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Start;
        public float Scale = 1f;
        public int Handle;
        public bool Loop;
    }

    Voice? _main;
    readonly List<Voice> _shots = new();
    // voices that ended, kept for the next play: a march plays a sound at every hit
    readonly Stack<Voice> _spare = new();

    Voice NewVoice(AudioClip c, float scale, bool loopIt)
    {
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Clip = c;
        v.Start = Now;
        v.Scale = scale;
        v.Loop = loopIt;
        v.Handle = 0;
        return v;
    }

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (_main is { } m)
            {
                // a clip that already ran out stays finished
                if (value && !Alive(m)) return;
                // turning looping off lets the current pass finish
                if (m.Loop && !value && m.Clip.Length > 0) m.Start = Now - (Now - m.Start) % m.Clip.Length;
                m.Loop = value;
                if (m.Handle != 0) Device?.SetLoop(m.Handle, value);
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            PushVolumes();
        }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; PushVolumes(); }
    }

    public bool PlayOnCreate { get => playOnCreate; set => playOnCreate = value; }

    /// <summary>Music streams from its file on the device instead of being loaded whole.</summary>
    public bool Music { get => music; set => music = value; }

    /// <summary>True while the main clip or any one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { } m && Alive(m)) return true;
            foreach (var s in _shots) if (Alive(s)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip (wrapped when it loops); 0 when it is not playing.</summary>
    public float Time
    {
        get
        {
            if (_main is not { } m || !Alive(m)) return 0f;
            var t = Now - m.Start;
            if (m.Clip.Length > 0 && m.Loop) t %= m.Clip.Length;
            return (float)t;
        }
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            int n = 0;
            foreach (var s in _shots) if (Alive(s)) n++;
            return n;
        }
    }

    IAudioDevice? Device => (GameObject.World ?? (World.HasCurrent ? World.Current : null))?.GetService<IAudioDevice>();

    double Now => (GameObject.World ?? World.Current).TimeState.UnscaledElapsed;

    float Effective(float scale) => mute ? 0f : volume * scale;

    bool Alive(Voice v) => v.Loop ? v.Clip.Length > 0 : Now - v.Start < v.Clip.Length;

    /// <summary>Plays the main clip from its start, restarting it when it already plays.</summary>
    public void Play()
    {
        StopMain();
        var c = ResolveClip();
        if (c is null) return;
        var v = NewVoice(c, 1f, loop);
        v.Handle = Device?.Play(c, Effective(1f), loop, music) ?? 0;
        _main = v;
    }

    /// <summary>Plays a clip once over whatever sounds, at volume × volumeScale; it does not change <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Error($"PlayOneShot on '{GameObject.Path}' was given no clip");
            return;
        }
        Prune();
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        var v = NewVoice(oneShot, scale, false);
        v.Handle = Device?.Play(oneShot, Effective(scale), false, false) ?? 0;
        _shots.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var dev = Device;
        foreach (var s in _shots)
        {
            if (s.Handle != 0) dev?.Stop(s.Handle);
            _spare.Push(s);
        }
        _shots.Clear();
    }

    void StopMain()
    {
        if (_main is not { } m) return;
        if (m.Handle != 0) Device?.Stop(m.Handle);
        _main = null;
        _spare.Push(m);
    }

    AudioClip? ResolveClip()
    {
        if (clip is null && !string.IsNullOrEmpty(clipName)) clip = (GameObject.World ?? World.Current).Assets.Find<AudioClip>(clipName);
        return clip;
    }

    void PushVolumes()
    {
        if (GameObject.World is null) return;
        var dev = Device;
        if (dev is null) return;
        if (_main is { Handle: not 0 } m) dev.SetVolume(m.Handle, Effective(1f));
        foreach (var s in _shots) if (s.Handle != 0) dev.SetVolume(s.Handle, Effective(s.Scale));
    }

    /// <summary>Releases device voices whose clips ran out.</summary>
    void Prune()
    {
        var dev = Device;
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (Alive(s)) continue;
            if (s.Handle != 0) dev?.Stop(s.Handle);
            _shots.RemoveAt(i);
            _spare.Push(s);
        }
        if (_main is { } m && !Alive(m)) StopMain();
    }

    protected internal override void OnCreate() => ResolveClip();

    protected internal override void OnEnable()
    {
        if (playOnCreate) Play();
    }

    protected internal override void OnUpdate() => Prune();

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
