using System.Diagnostics.CodeAnalysis;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Kinds of haptic pulse.</summary>
public enum HapticTypes
{
    Selection = 0,
    LightImpact = 1,
    MediumImpact = 2,
    HeavyImpact = 3,
    Success = 4,
    Warning = 5,
    Failure = 6,
}

/// <summary>
/// Haptic pulses, gated by the stored "VibratorEnable" flag and then the player's "vibrator" switch. The flag
/// is false until the manager's creation step loads it, so a scene without this manager never vibrates.
/// </summary>
[RunOrder(RunOrders.Services)]
public sealed class VibratorManager : BaseFuncManager
{
    /// <summary>Raised with the new flag whenever the haptics flag is set.</summary>
    public static Action<bool>? OnSwitch;

    static bool vibratorEnable;
    static float timer;

    /// <summary>Cool-down of <see cref="UpdateTrigger"/>, in seconds of scaled time.</summary>
    const float CoolDown = 0.05f;

    /// <summary>The haptics flag. Setting it stores 1 or 0 under "VibratorEnable" at once and raises <see cref="OnSwitch"/>.</summary>
    public static bool VibratorEnable
    {
        get => vibratorEnable;
        set
        {
            vibratorEnable = value;
            Prefs.SetInt("VibratorEnable", value ? 1 : 0);
            OnSwitch?.Invoke(value);
        }
    }

    // any stored value but 1 loads as off and is written back as 0
    protected override void OnCreate() => VibratorEnable = Prefs.GetInt("VibratorEnable", 1) == 1;

    protected override void OnUpdate()
    {
        if (timer > 0) timer -= Time.DeltaTime;
    }

    // the next scene loads its own flag; pulses must not outlive the scene that allowed them
    protected override void OnDestroy()
    {
        vibratorEnable = false;
        timer = 0;
        OnSwitch = null;
    }

    /// <summary>One pulse of kind (HapticTypes)level when both the flag and the "vibrator" switch are on. Never throws.</summary>
    public static void Trigger(int level)
    {
        try
        {
            if (!vibratorEnable) return;
            if (FuncManager.GetManager<AudioManager>().vibratorSwitch != 1) return;
            AndroidTaptic.Haptic((HapticTypes)level);
        }
        catch
        {
            // a missing manager, a bridge failure or an unreadable OS text gives no pulse and no message
        }
    }

    /// <summary>A pulse limited by the cool-down; the interval argument is not read.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "the cool-down is fixed; the interval argument is kept for callers")]
    public static void UpdateTrigger(int i, float interval)
    {
        if (timer > 0) return;
        Trigger(i);
        timer = CoolDown;
    }

    public static void Switch() => VibratorEnable = !vibratorEnable;

    /// <summary>Subscribes the callback, then reports the current flag to every subscriber.</summary>
    public static void BindEvent(Action<bool> actionEvent)
    {
        OnSwitch += actionEvent;
        OnSwitch?.Invoke(vibratorEnable);
    }

    public static bool IsiPad() => Model().Contains("iPad", StringComparison.Ordinal);

    static string Model() => World.Current.GetService<IVibratorBridge>()?.DeviceModel ?? "";
}
