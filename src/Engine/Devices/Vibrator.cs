namespace MergeMarch.Engine;

/// <summary>A vibration effect made by the bridge: a one-shot or a waveform.</summary>
public sealed class VibrationEffect
{
    /// <summary>Timings in ms, starting with a pause; a one-shot has one entry.</summary>
    public long[] Timings { get; }
    /// <summary>Amplitudes 0..255 per timing (0 = silent), or null for a waveform without amplitudes.</summary>
    public int[]? Amplitudes { get; }
    /// <summary>Index to repeat from, −1 for once.</summary>
    public int Repeat { get; }
    public bool IsOneShot { get; }

    VibrationEffect(long[] timings, int[]? amplitudes, int repeat, bool oneShot)
    {
        Timings = timings;
        Amplitudes = amplitudes;
        Repeat = repeat;
        IsOneShot = oneShot;
    }

    public static VibrationEffect OneShot(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "duration must be positive");
        if (amplitude is < 1 or > 255 and not -1) throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "amplitude must be 1..255 or -1 (default)");
        return new VibrationEffect([milliseconds], [amplitude], -1, true);
    }

    public static VibrationEffect Waveform(long[] timings, int[]? amplitudes, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        if (amplitudes is not null && amplitudes.Length != timings.Length)
            throw new ArgumentException("timings and amplitudes differ in length");
        if (repeat < -1 || repeat >= timings.Length) throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "repeat must be -1 or an index of the timings");
        return new VibrationEffect((long[])timings.Clone(), (int[]?)amplitudes?.Clone(), repeat, false);
    }

    /// <summary>Sum of the timings (one pass).</summary>
    public long TotalMilliseconds => Timings.Sum();
}

/// <summary>The engine's bridge to the operating system's vibrator service and system information.</summary>
public interface IVibratorBridge
{
    bool HasVibrator { get; }
    /// <summary>Operating-system description, e.g. "Android OS 13 / API-33 (...)"; the API level follows the first "-".</summary>
    string OperatingSystem { get; }
    string DeviceModel { get; }
    void Vibrate(long milliseconds);
    void Vibrate(long[] pattern, int repeat);
    void VibrateEffect(VibrationEffect effect);
    VibrationEffect CreateOneShot(long milliseconds, int amplitude);
    VibrationEffect CreateWaveform(long[] timings, int[] amplitudes, int repeat);
    VibrationEffect CreateWaveform(long[] timings, int repeat);
    void Cancel();
}

public enum VibrationKind { Plain, Pattern, Effect, Cancel }

/// <summary>One recorded call on the vibrator.</summary>
public readonly record struct VibrationPulse(VibrationKind Kind, long[] Timings, int[]? Amplitudes, int Repeat, long FrameCount)
{
    /// <summary>Length of the pulse in ms (a pattern or waveform counts one pass).</summary>
    public long Milliseconds => Timings.Sum();
    /// <summary>Amplitude of a one-shot effect; −1 where none was given.</summary>
    public int Amplitude => Amplitudes is { Length: 1 } a ? a[0] : -1;
}

/// <summary>
/// The desktop stand-in: no motor, it records each call (bounded) and raises <see cref="Pulsed"/> so the renderer
/// can give a small visual cue. Its OS text parses to a fixed API level.
/// </summary>
public class RecordingVibrator : IVibratorBridge
{
    readonly List<VibrationPulse> _pulses = new();
    // the few durations and amplitudes a game uses, so recording a pulse allocates nothing once they are known
    const int KeptPerKind = 64;
    readonly Dictionary<(long, int), VibrationEffect> _oneShots = new();
    readonly Dictionary<long, long[]> _plainTimings = new();

    long[] PlainTimings(long milliseconds)
    {
        if (_plainTimings.TryGetValue(milliseconds, out var kept)) return kept;
        long[] made = [milliseconds];
        if (_plainTimings.Count < KeptPerKind) _plainTimings[milliseconds] = made;
        return made;
    }

    /// <summary>Oldest entries are dropped past this many.</summary>
    public int Capacity { get; set; } = 256;
    public bool HasVibrator { get; set; } = true;
    public string OperatingSystem { get; set; } = "Android OS 13 / API-33 (desktop stand-in)";
    public string DeviceModel { get; set; } = "Desktop Stand-in Model";
    /// <summary>Writes one developer-log line per call when set.</summary>
    public bool LogPulses { get; set; }

    public IReadOnlyList<VibrationPulse> Pulses => _pulses;
    public event Action<VibrationPulse>? Pulsed;

    public void Vibrate(long milliseconds) => Record(new(VibrationKind.Plain, PlainTimings(milliseconds), null, -1, Frame()));

    public void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Record(new(VibrationKind.Pattern, (long[])pattern.Clone(), null, repeat, Frame()));
    }

    public void VibrateEffect(VibrationEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Record(new(VibrationKind.Effect, effect.Timings, effect.Amplitudes, effect.Repeat, Frame()));
    }

    /// <summary>
    /// A one-shot effect; effects do not change once made, so the same duration and amplitude give the same one
    /// (the haptics layer makes one per pulse, and a march pulses at every hit).
    /// </summary>
    public VibrationEffect CreateOneShot(long milliseconds, int amplitude)
    {
        if (_oneShots.TryGetValue((milliseconds, amplitude), out var kept)) return kept;
        var made = VibrationEffect.OneShot(milliseconds, amplitude);
        if (_oneShots.Count < KeptPerKind) _oneShots[(milliseconds, amplitude)] = made;
        return made;
    }
    public VibrationEffect CreateWaveform(long[] timings, int[] amplitudes, int repeat) => VibrationEffect.Waveform(timings, amplitudes, repeat);
    public VibrationEffect CreateWaveform(long[] timings, int repeat) => VibrationEffect.Waveform(timings, null, repeat);

    public void Cancel() => Record(new(VibrationKind.Cancel, [], null, -1, Frame()));

    public void Clear() => _pulses.Clear();

    static long Frame() => World.HasCurrent ? World.Current.TimeState.FrameCount : 0;

    void Record(VibrationPulse p)
    {
        if (!HasVibrator) return;
        _pulses.Add(p);
        if (_pulses.Count > Capacity) _pulses.RemoveRange(0, _pulses.Count - Capacity);
        if (LogPulses) Log.Info($"vibrate {p.Kind} {p.Milliseconds} ms");
        Pulsed?.Invoke(p);
    }

    /// <summary>
    /// The API level in an OS text: the three characters after the first "-", as a decimal number (blanks allowed);
    /// null when there is no "-" or they do not parse.
    /// </summary>
    public static int? ParseApiLevel(string? operatingSystem)
    {
        if (string.IsNullOrEmpty(operatingSystem)) return null;
        int dash = operatingSystem.IndexOf('-');
        if (dash < 0) return null;
        var part = operatingSystem.Substring(dash + 1, Math.Min(3, operatingSystem.Length - dash - 1));
        return int.TryParse(part.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
