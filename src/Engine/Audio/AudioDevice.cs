namespace MergeMarch.Engine;

/// <summary>
/// Sound output. Sources keep their own timing; the device only makes voices audible. The host calls
/// <see cref="Update"/> once per frame (music streams refill there).
/// </summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    /// <summary>Starts a voice and returns its handle (never 0). A streamed voice reads the file as it plays (music).</summary>
    int Play(AudioClip clip, float volume, bool loop, bool stream);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    void Stop(int voice);
    void Update();
}

/// <summary>
/// The default device: plays nothing, but tracks voices so tests can see what would sound. A stopped voice's
/// record is reused for a later one, so a run that plays a sound at every hit allocates nothing once warm.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public AudioClip Clip { get; internal set; } = null!;
        public float Volume { get; internal set; }
        public bool Loop { get; internal set; }
        public bool Stream { get; internal set; }
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly Stack<Voice> _spare = new();
    int _next;

    public bool IsReady => false;
    public int PlayCount { get; private set; }
    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    public int Play(AudioClip clip, float volume, bool loop, bool stream)
    {
        PlayCount++;
        int id = ++_next;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Clip = clip;
        v.Volume = volume;
        v.Loop = loop;
        v.Stream = stream;
        _voices[id] = v;
        return id;
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void SetLoop(int voice, bool loop) { if (_voices.TryGetValue(voice, out var v)) v.Loop = loop; }
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _spare.Push(v);
    }
    public void Update() { }
}
