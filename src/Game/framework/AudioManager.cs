using System.Diagnostics.CodeAnalysis;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Kinds of clip kept by <see cref="AudioResource"/>.</summary>
public enum AudioClipType
{
    DefaultBgm = 0,
    CutPanel = 1,
    OnClickBtn = 2,
    Completed = 3,
}

/// <summary>A clip and its kind.</summary>
public struct SoundResource
{
    public AudioClipType AudioClipType;
    public AudioClip? AudioClip;
}

/// <summary>The music and interface clips, on the same object as <see cref="AudioManager"/>.</summary>
public sealed class AudioResource : Component
{
    public List<SoundResource> bgmSoundRes = new();
    public List<SoundResource> audioClipRes = new();

    public AudioClip? GetBgm(AudioClipType type) => First(bgmSoundRes, type);

    public AudioClip? GetAudioClip(AudioClipType type) => First(audioClipRes, type);

    static AudioClip? First(List<SoundResource> list, AudioClipType type)
    {
        foreach (var r in list)
            if (r.AudioClipType == type) return r.AudioClip;
        return null;
    }
}

/// <summary>
/// Sounds through the sources placed under it: source 0 plays the music, source 1 the interface clips, and
/// every source is also a named sound addressed by its object's name. Named sounds honour the player's
/// "sound" switch; the music and the interface clips ignore it. Also keeps the "vibrator" switch.
/// </summary>
[RunOrder(RunOrders.Services)]
public sealed class AudioManager : BaseFuncManager
{
    int _soundSwitch = -1;
    int _vibratorSwitch = -1;

    static List<AudioSource> audioSources = new();
    static AudioResource? audioRes;
    static AudioManager? owner;

    static AudioSource audioSou_Bgm => audioSources[0];
    static AudioSource audioSou_Effect => audioSources[1];

    /// <summary>The collected sources, in hierarchy order.</summary>
    public static IReadOnlyList<AudioSource> Sources => audioSources;

    /// <summary>The player's sound switch ("sound", default 1); only exactly 1 is on. Loaded on first read.</summary>
    public int soundSwitch
    {
        get => Load(ref _soundSwitch, NameCode.PreSound);
        set => Store(ref _soundSwitch, NameCode.PreSound, value);
    }

    /// <summary>The player's vibration switch ("vibrator", default 1); only exactly 1 is on. Loaded on first read.</summary>
    public int vibratorSwitch
    {
        get => Load(ref _vibratorSwitch, NameCode.PreVibrator);
        set => Store(ref _vibratorSwitch, NameCode.PreVibrator, value);
    }

    // -1 in the cache: not read from the store yet
    static int Load(ref int cache, string key)
    {
        if (cache == -1) cache = Prefs.GetInt(key, 1);
        return cache;
    }

    // any int is kept and stored as it is
    static void Store(ref int cache, string key, int value)
    {
        cache = value;
        Prefs.SetInt(key, value);
    }

    protected override void OnCreate()
    {
        // only sources on objects active now; none joins later
        owner = this;
        audioSources = GetComponentsInChildren<AudioSource>(includeInactive: false);
        audioRes = GetComponent<AudioResource>();
        PlayBgm(AudioClipType.DefaultBgm, true);
    }

    protected override void OnDestroy()
    {
        // a later scene must not play through the sources of a destroyed one
        if (!ReferenceEquals(owner, this)) return;
        owner = null;
        audioSources = new List<AudioSource>();
        audioRes = null;
    }

    /// <summary>
    /// Plays the source named <paramref name="name"/> when the sound switch is on. A playing source is left alone
    /// unless <paramref name="overLap"/>, which restarts it. The loop flag is set either way. A name no source
    /// bears fails on the missing source; a name two sources bear fails as more than one match.
    /// </summary>
    public void PlaySound(string name, bool overLap, bool isLoop)
    {
        var source = Find(name);
        if (source!.IsPlaying && !overLap) return;
        source.Loop = isLoop;
        if (soundSwitch == 1) source.Play();
    }

    /// <summary>Stops the source named <paramref name="name"/>; the flags are not used.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "the flags mirror PlaySound so callers pass the same arguments to both")]
    public void StopSound(string name, bool overLap, bool isLoop) => Find(name)!.Stop();

    /// <summary>
    /// Tweens the named source's volume to <paramref name="end"/> over scaled time; when the tween starts, a silent
    /// source is started if the sound switch is on.
    /// </summary>
    public void ChangeVolume(string name, float end, float duration)
    {
        var source = Find(name)!;
        Tweens.To(() => source.Volume, v => source.Volume = v, end, duration)
            .OnStart(() =>
            {
                if (!source.IsPlaying && soundSwitch == 1) source.Play();
            });
    }

    /// <summary>The one source of that name, or null; two of that name are an error. A plain loop: every hit plays a sound.</summary>
    static AudioSource? Find(string name)
    {
        AudioSource? found = null;
        for (int i = 0; i < audioSources.Count; i++)
        {
            var s = audioSources[i];
            if (!string.Equals(s.GameObject.Name, name, StringComparison.Ordinal)) continue;
            if (found is not null) throw new InvalidOperationException($"more than one sound source is named '{name}'");
            found = s;
        }
        return found;
    }

    /// <summary>
    /// Switches the music source to the music clip of the kind, whatever the sound switch says. A kind with no
    /// entry has no clip: the music stops and nothing is heard.
    /// </summary>
    public static void PlayBgm(AudioClipType type, bool isLoop)
    {
        var clip = audioRes!.GetBgm(type);
        var bgm = audioSou_Bgm;
        if (bgm.IsPlaying) bgm.Stop();
        bgm.Clip = clip;
        // a source without a clip falls back to the clip named in its content, which would play on
        if (clip is not null) bgm.Play();
        bgm.Loop = isLoop;
    }

    /// <summary>Plays the interface clip of the kind once on the effect source; the volume stays set for later clips.</summary>
    public static void PlayAudioEffect(AudioClipType type, float volume)
    {
        var clip = audioRes!.GetAudioClip(type);
        var effect = audioSou_Effect;
        // a kind with no entry has no clip: nothing is heard
        if (clip is not null) effect.PlayOneShot(clip);
        effect.Volume = volume;
    }
}

public static class SoundManagerExtensions
{
    /// <summary>Sets the loop flag and plays, with no switch test.</summary>
    public static void PlayBySwitch(this AudioSource audioSource, bool isLoop)
    {
        audioSource.Loop = isLoop;
        audioSource.Play();
    }
}
