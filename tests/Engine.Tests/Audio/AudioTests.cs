/*
 * Checks how an AudioSource starts, mixes and ends voices, and how clips get their length from WAV
 * and Ogg files. The source tests step a headless world by 0.1 s and look at the Voices table of a
 * null audio device, so they need no sound hardware and clip lengths alone decide when playback
 * ends. The clip tests write small files by hand into a temporary folder, load them and compare
 * the length, the format values or the logged error.
 */
using System.Text;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly AudioSource _source;
    readonly NullAudioDevice _device;

    /// <summary>
    /// The cast makes setup fail at once if the world offers another audio device, because the
    /// tests depend on reading Voices from the null one.
    /// </summary>
    public AudioSourceTests()
    {
        _driver = new HeadlessDriver(_world, 0.1f);
        _device = (NullAudioDevice)_world.GetService<IAudioDevice>()!;
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Plays_until_the_clip_length_has_passed()
    {
        _source.Clip = AudioClip.Create("hit", 0.5f);
        _source.Play();
        Assert.True(_source.IsPlaying);
        // After 0.4 s of a 0.5 s clip it is still playing; the fifth step reaches the length
        // exactly and ends it.
        _driver.Step(4);
        Assert.True(_source.IsPlaying);
        _driver.Step(1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Looping_keeps_playing_and_turning_loop_off_lets_the_pass_finish()
    {
        _source.Clip = AudioClip.Create("music", 1f);
        _source.Loop = true;
        _source.Play();
        // 2.5 s into a 1 s loop leaves Time at 0.5. With looping off, half a second remains, so
        // four steps are not enough and the fifth ends it.
        _driver.Step(25);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.Time, 3);
        _source.Loop = false;
        _driver.Step(4);
        Assert.True(_source.IsPlaying);
        _driver.Step(1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_clip()
    {
        _source.Clip = AudioClip.Create("hit", 0.5f);
        _source.Play();
        _driver.Step(4);
        _source.Play();
        // 0.8 s have passed since the first Play, longer than the clip, so it can only be playing
        // because the second call rewound it. A single voice shows the restart did not stack a
        // second one.
        _driver.Step(4);
        Assert.True(_source.IsPlaying);
        Assert.Single(_device.Voices);
    }

    /// <summary>Ended voices are reused by the source and the device; a reused one must carry only its new play.</summary>
    [Fact]
    public void Voices_reused_after_their_clips_ended_carry_only_the_new_play()
    {
        var click = AudioClip.Create("click", 0.3f);
        var boom = AudioClip.Create("boom", 1f);
        _source.Clip = AudioClip.Create("loop", 2f);
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(click, 0.5f);
        // 0.5 s outlasts the 0.3 s click but not the looping clip, so an ended one-shot voice and
        // then a stopped looping voice are both available for the next play.
        _driver.Step(5);
        Assert.Equal(0, _source.OneShotCount);
        _source.Stop();
        Assert.Empty(_device.Voices);

        _source.Loop = false;
        _source.Clip = boom;
        _source.Volume = 0.8f;
        _source.Play();
        _source.PlayOneShot(click, 0.25f);
        Assert.Equal(0f, _source.Time);
        Assert.Equal(1, _source.OneShotCount);
        // A one-shot's volume is the source volume times its own scale, 0.8 * 0.25 = 0.2. Loop
        // must be false on both, though an earlier voice looped. Sorting by name keeps the check
        // independent of table order.
        Assert.Equal(new[] { ("boom", 0.8f, false), ("click", 0.2f, false) },
            _device.Voices.Values.Select(v => (v.Clip.Name, MathF.Round(v.Volume, 4), v.Loop)).OrderBy(v => v.Name));
        _driver.Step(5);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0, _source.OneShotCount);
        _driver.Step(5);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var click = AudioClip.Create("click", 0.3f);
        _source.Clip = AudioClip.Create("bgm", 10f);
        _source.Play();
        _source.PlayOneShot(click, 0.5f);
        _driver.Step(1);
        // The second click starts 0.1 s after the first, so both overlap the main clip and make
        // three voices. By 0.5 s both clicks have ended and only the main clip is left.
        _source.PlayOneShot(click);
        Assert.Equal(2, _source.OneShotCount);
        Assert.Equal(3, _device.Voices.Count);
        Assert.Equal("bgm", _source.Clip!.Name);
        _driver.Step(4);
        Assert.Equal(0, _source.OneShotCount);
        Assert.True(_source.IsPlaying);
        Assert.Single(_device.Voices);
    }

    [Fact]
    public void One_shot_alone_counts_as_playing()
    {
        // No Clip is assigned, so IsPlaying has to take one-shots into account by themselves.
        _source.PlayOneShot(AudioClip.Create("click", 0.2f));
        Assert.True(_source.IsPlaying);
        _driver.Step(2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Volume_is_live_for_voices_already_playing_and_mute_silences()
    {
        var click = AudioClip.Create("click", 1f);
        _source.PlayOneShot(click, 0.5f);
        // The change comes after the one-shot started, yet its voice must follow: 0.5 * 0.5 =
        // 0.25.
        _source.Volume = 0.5f;
        Assert.Equal(0.25f, _device.Voices.Values.Single().Volume, 4);
        _source.Mute = true;
        Assert.Equal(0f, _device.Voices.Values.Single().Volume);
        // Values above 1 are clamped on assignment.
        _source.Volume = 3f;
        Assert.Equal(1f, _source.Volume);
    }

    [Fact]
    public void Stop_ends_everything_and_music_streams()
    {
        _source.Clip = AudioClip.Create("bgm", 10f);
        _source.Music = true;
        _source.Play();
        // The Music flag reaches the device as a streaming voice.
        Assert.True(_device.Voices.Values.Single().Stream);
        _source.PlayOneShot(AudioClip.Create("click", 1f));
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void Disabling_the_object_stops_it()
    {
        _source.Clip = AudioClip.Create("bgm", 10f);
        _source.Play();
        // Playback must end within this call, as no step follows before the check.
        _source.GameObject.SetActive(false);
        Assert.False(_source.IsPlaying);
    }
}

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test writes into a folder of its own,
    /// which Dispose deletes.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-audio-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(Path.Combine(_dir, "sounds"));

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Builds a PCM WAV file of silent samples. The RIFF size stays 0, so the loader must get by
    /// without it.
    /// </summary>
    static byte[] Wav(int rate, short channels, short bits, int frames, bool listChunkFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataBytes = frames * channels * bits / 8;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // Odd-sized RIFF chunks are padded to an even length, so a size of 3 is followed by 4
        // bytes. A reader that skips only 3 would miss the fmt chunk after it.
        if (listChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[4]); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate);
        // Bytes per second, then bytes per frame, then bits per sample; 22050 Hz in 16-bit stereo
        // gives 88200 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    /// <summary>
    /// Length is frames divided by rate: 22050 / 44100 = 0.5, 44100 / 22050 = 2 and 2000 / 8000 =
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 16, 22050, false, 0.5f)]
    [InlineData(22050, 2, 16, 44100, true, 2f)]
    [InlineData(8000, 1, 8, 2000, false, 0.25f)]
    public void Wav_length_comes_from_the_header(int rate, short channels, short bits, int frames, bool extraChunk, float seconds)
    {
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "tone.wav"), Wav(rate, channels, bits, frames, extraChunk));
        var clip = AudioClip.Load("tone", _dir);
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip!.Length, 4);
        Assert.Equal(channels, clip.Channels);
        // a world shares one clip per name; reading the file again makes another
        using var world = new World { ContentFolder = _dir };
        Assert.Same(AudioClip.Load("tone"), world.Assets.Find<AudioClip>("tone"));
        Assert.NotSame(clip, AudioClip.Load("tone", _dir));
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_granule()
    {
        // Writes one Ogg page holding one packet. The packet's size goes into a single segment
        // byte, so it must stay below 255, and the checksum is left at 0.
        static byte[] Page(long granule, byte[] packet)
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write("OggS"u8); w.Write((byte)0); w.Write((byte)0); w.Write(granule); w.Write(1); w.Write(0); w.Write(0);
            w.Write((byte)1); w.Write((byte)packet.Length); w.Write(packet);
            return ms.ToArray();
        }
        var id = new MemoryStream();
        var iw = new BinaryWriter(id);
        // A Vorbis identification header: packet type 1, the codec name, version 0, two channels
        // and the sample rate, filled up to its fixed 30 bytes.
        iw.Write((byte)1); iw.Write("vorbis"u8); iw.Write(0); iw.Write((byte)2); iw.Write(48000); iw.Write(new byte[14]);
        // The granule position on the last page counts samples, so 72000 / 48000 gives 1.5 s; no
        // audio has to be decoded.
        var bytes = Page(0, id.ToArray()).Concat(Page(72000, new byte[10])).ToArray();
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "music.ogg"), bytes);
        var clip = AudioClip.Load("music", _dir);
        Assert.Equal(1.5f, clip!.Length, 4);
        Assert.Equal(48000, clip.SampleRate);
    }

    /// <summary>
    /// The three rows cover a missing file, a name that would lead out of the sounds folder, and a
    /// file that starts with RIFF but is not a WAV.
    /// </summary>
    [Theory]
    [InlineData("absent", "not found")]
    [InlineData("../escape", "not a plain content name")]
    [InlineData("broken", "broken.wav")]
    public void Missing_or_bad_files_give_null_and_an_error_naming_them(string name, string fragment)
    {
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "broken.wav"), "RIFFxxxxJUNK"u8.ToArray());
        using var log = new LogRecorder();
        Assert.Null(AudioClip.Load(name, _dir));
        Assert.Contains(log.Errors, e => e.Contains(fragment));
    }
}
