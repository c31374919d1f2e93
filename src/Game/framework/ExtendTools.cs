using System.Globalization;
using MergeMarch.Engine;
using EngineLog = MergeMarch.Engine.Log;

namespace MergeMarch.Game;

/// <summary>Small helpers used all over the game: money text, time presets and log lines.</summary>
public static class ExtendTools
{
    // exact powers of ten, so rounding matches Math.Round's own table
    static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    ];

    const double Thousand2 = 1000d * 1000d;
    const double Thousand3 = 1000d * 1000d * 1000d;
    const double Thousand4 = 1000d * 1000d * 1000d * 1000d;

    /// <summary>Room for any money text: a sign, 15 digits, a separator, an exponent and a suffix, with wide culture signs.</summary>
    public const int MoneyTextCapacity = 64;

    /// <summary>
    /// Money text with the suffixes K, M, G and T. The unit is picked on the absolute value before rounding,
    /// ties round to even, and the number uses the current culture's general format (15 digits at most).
    /// </summary>
    public static string ConvertToKMGString(float data, int decimalPlaces)
    {
        double v = MoneyValue(data, decimalPlaces, out var suffix);
        return v.ToString("G15", CultureInfo.CurrentCulture) + suffix;
    }

    /// <summary>
    /// The characters of <see cref="ConvertToKMGString"/> written into destination, without making a string;
    /// false when they do not fit.
    /// </summary>
    public static bool TryFormatKMG(float data, int decimalPlaces, Span<char> destination, out int charsWritten)
    {
        double v = MoneyValue(data, decimalPlaces, out var suffix);
        charsWritten = 0;
        if (!v.TryFormat(destination, out int n, "G15", CultureInfo.CurrentCulture) || !suffix.TryCopyTo(destination[n..]))
            return false;
        charsWritten = n + suffix.Length;
        return true;
    }

    /// <summary>Shows <see cref="ConvertToKMGString"/> of data on the label, as characters: no string is made.</summary>
    public static void SetMoneyText(Label label, float data, int decimalPlaces)
    {
        Span<char> buffer = stackalloc char[MoneyTextCapacity];
        if (TryFormatKMG(data, decimalPlaces, buffer, out int n)) label.SetText(buffer[..n]);
        else label.Text = ConvertToKMGString(data, decimalPlaces);
    }

    static double MoneyValue(float data, int decimalPlaces, out string suffix)
    {
        if ((uint)decimalPlaces > 15)
            throw new ArgumentOutOfRangeException(nameof(decimalPlaces), decimalPlaces, "decimal places must be 0..15");

        float a = MathF.Abs(data);
        double v;
        if (a < 1000f) { suffix = ""; v = data; }
        else if (a < Thousand2) { suffix = "K"; v = data / 1000f; }
        else if (a < Thousand3) { suffix = "M"; v = data / Thousand2; }
        else if (a < Thousand4) { suffix = "G"; v = data / Thousand3; }
        else { suffix = "T"; v = data / Thousand4; }

        if (Math.Abs(v) < 1e16)
        {
            double p = Pow10[decimalPlaces];
            v = Math.Round(v * p, MidpointRounding.ToEven) / p;
        }
        // a small negative amount that rounds to nothing reads "0", not "-0"
        if (v == 0) v = 0;
        return v;
    }

    /// <summary>
    /// Calls action every delayedTimer seconds of scaled tween time, loopTimes times (-1: endless). The carrier
    /// tween has no target, so nothing can stop it and it fires even after its caller is gone.
    /// </summary>
    public static void TweenForDelay(float delayedTimer, int loopTimes, Action action)
    {
        float carrier = 0f;
        Tweens.To(() => carrier, v => carrier = v, 1f, delayedTimer).SetLoops(loopTimes).OnStepComplete(action);
    }

    public static void TweenForDelay(float delayedTimer, Action action)
    {
        float carrier = 0f;
        Tweens.To(() => carrier, v => carrier = v, 1f, delayedTimer).OnStepComplete(action);
    }

    /// <summary>Plays the effect (with its child effects) unless it is playing, then calls back.</summary>
    public static void SelfPlay(ParticleEffect ps, Action? action)
    {
        if (ps.IsPlaying) return;
        ps.Play();
        action?.Invoke();
    }

    public static void SelfStop(ParticleEffect ps)
    {
        if (ps.IsStopped) return;
        ps.Stop();
    }

    /// <summary>Slows time and physics steps to 12 %; each call slows them again.</summary>
    public static void BulletTime()
    {
        Time.FixedDeltaTime *= 0.12f;
        Time.TimeScale *= 0.12f;
    }

    public static void NormalTime()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
    }

    /// <summary>Freezes game time; the frame loop runs no physics step with a zero interval.</summary>
    public static void StopTime()
    {
        Time.TimeScale = 0f;
        Time.FixedDeltaTime = 0f;
    }

    public static void Log(string value, string key) => EngineLog.Info(key + ":" + value);
    public static void Log(int value, string key) => EngineLog.Info(key + ":" + value.ToString(CultureInfo.CurrentCulture));
    public static void Log(float value, string key) => EngineLog.Info(key + ":" + value.ToString(CultureInfo.CurrentCulture));
    public static void Log(Transform transform, string value) => EngineLog.Info(transform.GameObject.Name + ":" + value);
    public static void Log(object obj, string value) => EngineLog.Info(obj + ":" + value);
}
