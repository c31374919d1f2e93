namespace MergeMarch.AssetGen;

/// <summary>The sound table: name and synthesiser. Samples are mono floats at <see cref="Rate"/> Hz. Add a row to add a sound.</summary>
internal static class Sounds
{
    public const int Rate = 44100;

    public static readonly (string Name, Func<float[]> Make)[] Table =
    [
        ("click", Click),
        ("Onhit", OnHit),
        ("upgrade", Upgrade),
        ("coin", Coin),
        ("complete", Complete),
        ("bgm", Music),
    ];

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone with a short attack and an exponential decay.</summary>
    static void Tone(float[] buf, float start, float length, float freq, float gain, float decay = 8f, bool square = false, float harmonics = 0.3f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / (0.01f * Rate));
            float ph = 2 * MathF.PI * freq * t;
            float v = square ? MathF.Sign(MathF.Sin(ph)) * 0.5f : MathF.Sin(ph) + harmonics * MathF.Sin(2 * ph) + harmonics * 0.5f * MathF.Sin(3 * ph);
            buf[s0 + i] += v * env * gain;
        }
    }

    static float[] Click()
    {
        var b = Buffer(0.06f);
        Tone(b, 0, 0.06f, 1400, 0.5f, decay: 60f, harmonics: 0.1f);
        return b;
    }

    static float[] OnHit()
    {
        var b = Buffer(0.16f);
        var rng = new Random(3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // a falling thump under a burst of noise
            float f = 180 - 500 * t;
            b[i] = 0.7f * MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-18 * t) + 0.35f * (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-40 * t);
        }
        return b;
    }

    static float[] Upgrade()
    {
        var b = Buffer(0.45f);
        int[] notes = [3, 7, 10, 15]; // C5 E5 G5 C6
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.07f, 0.25f, Note(notes[i]), 0.3f, decay: 10f);
        return b;
    }

    static float[] Coin()
    {
        var b = Buffer(0.3f);
        Tone(b, 0, 0.07f, Note(14), 0.25f, decay: 2f, square: true);   // B5
        Tone(b, 0.07f, 0.23f, Note(19), 0.25f, decay: 9f, square: true); // E6
        return b;
    }

    static float[] Complete()
    {
        var b = Buffer(1.3f);
        int[] notes = [-9, -5, -2, 3]; // C4 E4 G4 C5
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.13f, 0.5f, Note(notes[i]), 0.28f, decay: 5f);
        foreach (var n in new[] { -9, -5, -2, 3 }) Tone(b, 0.55f, 0.75f, Note(n), 0.16f, decay: 3f);
        return b;
    }

    /// <summary>Eight seconds, four chords of two seconds (C, Am, F, G), soft pads over a plucked bass; loops cleanly.</summary>
    static float[] Music()
    {
        var b = Buffer(8f);
        int[][] chords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];
        int[] bass = [-21, -24, -28, -26];
        for (int c = 0; c < 4; c++)
        {
            float start = c * 2f;
            foreach (var n in chords[c]) Pad(b, start, 2f, Note(n), 0.09f);
            Tone(b, start, 0.9f, Note(bass[c]), 0.3f, decay: 3f, harmonics: 0.5f);
            Tone(b, start + 1f, 0.9f, Note(bass[c]), 0.22f, decay: 3f, harmonics: 0.5f);
            // a light arpeggio on the beats
            for (int k = 0; k < 4; k++) Tone(b, start + k * 0.5f, 0.3f, Note(chords[c][k % 3] + 12), 0.07f, decay: 9f);
        }
        return b;
    }

    static void Pad(float[] buf, float start, float length, float freq, float gain)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // rises and falls inside its own two seconds, so the loop seam is silent of pads
            float env = MathF.Sin(MathF.PI * i / n);
            float ph = 2 * MathF.PI * freq * t;
            buf[s0 + i] += (MathF.Sin(ph) + 0.25f * MathF.Sin(2 * ph + 0.3f) + 0.1f * MathF.Sin(3.01f * ph)) * env * gain;
        }
    }

    /// <summary>16-bit mono PCM WAV, normalised so the loudest sample is at most 0.9.</summary>
    public static byte[] Wav(float[] samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        float scale = peak > 0.9f ? 0.9f / peak : 1f;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * scale * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
