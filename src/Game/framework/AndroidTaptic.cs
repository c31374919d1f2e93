using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Turns a haptic kind into calls on the OS vibrator service, reached through the engine's vibrator bridge.
/// Below OS API level 26 it makes plain timed vibrations; from 26 on, vibration effects with amplitudes.
/// The handles and the API level are obtained once per run (one world) and cached.
/// </summary>
public sealed class AndroidTaptic
{
    public static long LightDuration = 20;
    public static long MediumDuration = 40;
    public static long HeavyDuration = 80;
    public static int LightAmplitude = 40;
    public static int MediumAmplitude = 120;
    public static int HeavyAmplitude = 255;

    static int _sdkVersion = -1;

    static readonly long[] _successPattern = [0, LightDuration, LightDuration, HeavyDuration];
    static readonly int[] _successPatternAmplitude = [0, LightAmplitude, 0, HeavyAmplitude];
    static readonly long[] _warningPattern = [0, HeavyDuration, LightDuration, MediumDuration];
    static readonly int[] _warningPatternAmplitude = [0, HeavyAmplitude, 0, MediumAmplitude];
    static readonly long[] _failurePattern = [0, MediumDuration, LightDuration, MediumDuration, LightDuration, HeavyDuration, LightDuration, LightDuration];
    static readonly int[] _failurePatternAmplitude = [0, MediumAmplitude, 0, MediumAmplitude, 0, HeavyAmplitude, 0, LightAmplitude];

    // the bridge stands for the player class and its current activity
    static World? _run;
    static IVibratorBridge? CurrentActivity;
    static IVibratorBridge? AndroidVibrator;
    static IVibratorBridge? VibrationEffectClass;
    static VibrationEffect? VibrationEffect;

    AndroidTaptic() { }

    /// <summary>The handles of this run; a new world is a new run and starts over.</summary>
    static void EnsureRun()
    {
        var world = World.Current;
        if (ReferenceEquals(_run, world)) return;
        _run = world;
        _sdkVersion = -1;
        VibrationEffectClass = null;
        VibrationEffect = null;
        CurrentActivity = world.GetService<IVibratorBridge>();
        AndroidVibrator = CurrentActivity;
    }

    public static void Haptic(HapticTypes type)
    {
        try
        {
            EnsureRun();
            switch (type)
            {
                case HapticTypes.Selection:
                case HapticTypes.LightImpact:
                    AndroidVibrate(LightDuration, LightAmplitude);
                    break;
                case HapticTypes.MediumImpact:
                    AndroidVibrate(MediumDuration, MediumAmplitude);
                    break;
                case HapticTypes.HeavyImpact:
                    AndroidVibrate(HeavyDuration, HeavyAmplitude);
                    break;
                case HapticTypes.Success:
                    AndroidVibrate(_successPattern, _successPatternAmplitude, -1);
                    break;
                case HapticTypes.Warning:
                    AndroidVibrate(_warningPattern, _warningPatternAmplitude, -1);
                    break;
                case HapticTypes.Failure:
                    AndroidVibrate(_failurePattern, _failurePatternAmplitude, -1);
                    break;
            }
        }
        catch (NullReferenceException e)
        {
            Log.Info(e.StackTrace);
        }
    }

    /// <summary>A plain vibration; nothing without a vibrator service.</summary>
    public static void AndroidVibrate(long milliseconds)
    {
        EnsureRun();
        AndroidVibrator?.Vibrate(milliseconds);
    }

    /// <summary>A one-shot effect from API level 26 on, else (or without the effect class) a plain vibration.</summary>
    public static void AndroidVibrate(long milliseconds, int amplitude)
    {
        EnsureRun();
        if (AndroidSDKVersion() <= 25)
        {
            AndroidVibrate(milliseconds);
            return;
        }
        VibrationEffectClassInitialization();
        if (VibrationEffectClass is null)
        {
            AndroidVibrate(milliseconds);
            return;
        }
        VibrationEffect = VibrationEffectClass.CreateOneShot(milliseconds, amplitude);
        if (VibrationEffect is not null && AndroidVibrator is not null) AndroidVibrator.VibrateEffect(VibrationEffect);
        else AndroidVibrate(milliseconds);
    }

    /// <summary>A waveform without amplitudes.</summary>
    public static void AndroidVibrate(long[] pattern, int repeat) => Waveform(pattern, null, repeat);

    /// <summary>A waveform with amplitudes; below API level 26 the amplitudes are dropped.</summary>
    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat) => Waveform(pattern, amplitudes, repeat);

    // below level 26 a plain pattern; from 26 on an effect, made with the amplitudes when there are any
    static void Waveform(long[] pattern, int[]? amplitudes, int repeat)
    {
        EnsureRun();
        if (AndroidSDKVersion() <= 25)
        {
            AndroidVibrator?.Vibrate(pattern, repeat);
            return;
        }
        VibrationEffectClassInitialization();
        if (VibrationEffectClass is null) return;
        VibrationEffect = amplitudes is null
            ? VibrationEffectClass.CreateWaveform(pattern, repeat)
            : VibrationEffectClass.CreateWaveform(pattern, amplitudes, repeat);
        if (VibrationEffect is not null && AndroidVibrator is not null) AndroidVibrator.VibrateEffect(VibrationEffect);
    }

    public static void AndroidCancelVibrations()
    {
        EnsureRun();
        // without a vibrator service there is nothing to cancel
        AndroidVibrator?.Cancel();
    }

    /// <summary>
    /// The OS API level: the 3 characters after the first "-" of the OS text, as a decimal number. Stored only
    /// after a successful parse, so an unreadable text throws again at the next pulse.
    /// </summary>
    public static int AndroidSDKVersion()
    {
        EnsureRun();
        if (_sdkVersion != -1) return _sdkVersion;
        var os = CurrentActivity?.OperatingSystem ?? throw new InvalidOperationException("no operating-system description");
        int dash = os.IndexOf('-');
        if (dash < 0) throw new FormatException($"no '-' in the operating-system description '{os}'");
        var digits = os.Substring(dash + 1, 3);
        _sdkVersion = int.Parse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return _sdkVersion;
    }

    static void VibrationEffectClassInitialization()
    {
        VibrationEffectClass ??= CurrentActivity;
    }

    public static void Vibrate() => AndroidVibrate(MediumDuration);
}
