/*
 * Plays clips through raylib and tracks what is sounding by integer handle. Start opens the
 * device, Play registers a voice under a new handle, and SetVolume, SetLoop and Stop look it up
 * again, ignoring handles they don't find. Update has to be called regularly, because it feeds the
 * streams, restarts looping sounds and releases voices that have ended. Loaded sounds stay cached
 * until Dispose, since the playing aliases share their sample data.
 */
using MergeMarch.Engine;
using Raylib_cs;

namespace MergeMarch.Desktop.Audio;

/// <summary>
/// Sound through raylib. One-shots play on aliases of a sound loaded once per file, so several voices of one clip
/// overlap; music (streamed voices) plays from a music stream refilled in <see cref="Update"/>. Without a working
/// sound card the device is not ready and every call is silent; handles are still handed out.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// IsMusic tells which of Sound and Music is filled in. Being a class, a change made through a
    /// lookup stays in the stored voice.
    /// </summary>
    sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Loop;
    }

    /// <summary>
    /// Failed loads are kept too, so a bad file is tried and logged only once.
    /// </summary>
    readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    int _next;
    /// <summary>
    /// Lets Dispose close the device only if it was opened, and only once.
    /// </summary>
    bool _opened;

    public bool IsReady { get; private set; }

    public static RaylibAudioDevice Start()
    {
        var d = new RaylibAudioDevice();
        if (MayHaveSound())
        {
            Raylib.InitAudioDevice();
            d.IsReady = Raylib.IsAudioDeviceReady();
            d._opened = d.IsReady;
        }
        if (!d.IsReady) Console.Error.WriteLine("note: no audio device; the game runs silent");
        return d;
    }

    /// <summary>False when there is plainly no sound card and no sound server, which spares a page of ALSA complaints.</summary>
    static bool MayHaveSound()
    {
        // The checks below look at Linux paths, so other systems go straight to trying the device.
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // A PulseAudio or PipeWire socket in the user's runtime folder counts as a sound server
        // even without a local card.
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public int Play(AudioClip clip, float volume, bool loop, bool stream)
    {
        // Taken before any check, so a failed or silent play still returns a fresh handle; it has
        // no entry in _voices, and later calls on it do nothing.
        int id = ++_next;
        if (!IsReady || clip.FilePath is not { } path) return id;
        var v = new Voice { Loop = loop, IsMusic = stream };
        if (stream)
        {
            v.Music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(v.Music)) { Log.Error($"audio: cannot stream '{path}'"); return id; }
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, Clamp(volume));
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            if (!_sounds.TryGetValue(path, out var baseSound))
            {
                baseSound = Raylib.LoadSound(path);
                _sounds[path] = baseSound;
                if (!Raylib.IsSoundValid(baseSound)) Log.Error($"audio: cannot load '{path}'");
            }
            if (!Raylib.IsSoundValid(baseSound)) return id;
            // An alias has its own volume and playback position but borrows the samples of the
            // cached sound.
            v.Sound = Raylib.LoadSoundAlias(baseSound);
            Raylib.SetSoundVolume(v.Sound, Clamp(volume));
            Raylib.PlaySound(v.Sound);
        }
        _voices[id] = v;
        return id;
    }

    /// <summary>
    /// Math.Clamp would let NaN through, so non-finite input becomes silence: 1.5 gives 1, but
    /// infinity gives 0.
    /// </summary>
    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, Clamp(volume));
        else Raylib.SetSoundVolume(v.Sound, Clamp(volume));
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        // The stream carries its own loop flag, which raylib reads at the next refill; a plain
        // sound needs only v.Loop, which Update checks when it ends.
        if (v.IsMusic) v.Music.Looping = loop;
    }

    public void Stop(int voice)
    {
        // Removing the entry first means a second Stop with the same handle finds nothing, so a
        // voice isn't unloaded twice.
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>Refills music streams, restarts looping sounds and lets finished one-shots go.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                // A looping stream is rewound by raylib itself, so only a non-looping one can
                // count as finished here.
                if (!v.Loop && !Raylib.IsMusicStreamPlaying(v.Music)) _finished.Add(id);
            }
            else if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // The restart waits for the first Update after the sound ends, so a loop can have
                // a gap of up to one call interval.
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else _finished.Add(id);
            }
        }
        // Stopped after the loop, because Stop removes entries from the dictionary being
        // enumerated.
        foreach (var id in _finished) Stop(id);
    }

    public void Dispose()
    {
        // The order matters: aliases go before the sounds whose samples they share, and the device
        // closes last. With both tables emptied and _opened cleared, a second call does nothing.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_opened) Raylib.CloseAudioDevice();
        _opened = false;
        IsReady = false;
    }
}
