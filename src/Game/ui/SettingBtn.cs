using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The settings button: its own button folds the sound and vibration switches ("S-On-OFF", "V-On-OFF") out and
/// in by scaling every collected image and label except those named "SettingBtn". Each switch flips a stored
/// player setting kept by <see cref="AudioManager"/> and shows the sprite of its new value. Every press ticks.
/// A stored value other than 0 or 1 reads as off: it shows the off sprite and a flip turns it on.
/// </summary>
public sealed class SettingBtn : BaseUIManager
{
    /// <summary>Index 0 shows the sound switch off, index 1 on.</summary>
    public Sprite?[] soundSprites = [];
    /// <summary>Index 0 shows the vibration switch off, index 1 on.</summary>
    public Sprite?[] vibratorSprites = [];
    [RuntimeOnly] public Button? sound;
    [RuntimeOnly] public Button? vibrator;
    /// <summary>True while the switches are folded out.</summary>
    [RuntimeOnly] public bool isShow;
    [RuntimeOnly] public AudioManager? audioManager;

    protected override void OnCreate()
    {
        base.OnCreate();
        isShow = false;
        foreach (var image in imagelist)
            if (image.GameObject.Name != NameCode.UISettingBtn) UIToScale(Vector3.Zero, NameCode.UISettingBtn);
        GetComponent<Button>()!.OnClick.AddListener(ShowChildBtn);
    }

    protected override void OnStart()
    {
        audioManager = FuncManager.GetManager<AudioManager>();

        sound = SwitchButton(NameCode.UISound);
        sound.Image!.Sprite = soundSprites[Index(audioManager.soundSwitch)];
        sound.OnClick.AddListener(SoundSwitch);

        vibrator = SwitchButton(NameCode.UIVibrator);
        vibrator.OnClick.AddListener(VibratorSwitch);
        vibrator.Image!.Sprite = vibratorSprites[Index(audioManager.vibratorSwitch)];
    }

    // content must place the switch image with its button; a missing one stops the first frame here
    Button SwitchButton(string name)
    {
        var image = imagelist.FirstOrDefault(i => i.GameObject.Name == name)
            ?? throw new InvalidOperationException($"the settings button '{GameObject.Path}' has no image named '{name}'");
        return image.GetComponent<Button>()
            ?? throw new InvalidOperationException($"the image '{image.GameObject.Path}' has no button");
    }

    /// <summary>Folds the switches out or in, at once.</summary>
    public void ShowChildBtn()
    {
        VibratorManager.Trigger(0);
        if (isShow)
        {
            isShow = false;
            UIToScale(Vector3.Zero, NameCode.UISettingBtn);
        }
        else
        {
            isShow = true;
            UIToScale(Vector3.One, NameCode.UISettingBtn);
        }
    }

    /// <summary>Flips the sound switch; named sounds started from now on follow it.</summary>
    public void SoundSwitch()
    {
        VibratorManager.Trigger(0);
        var am = audioManager!;
        am.soundSwitch = Flip(am.soundSwitch);
        sound!.Image!.Sprite = soundSprites[Index(am.soundSwitch)];
    }

    /// <summary>Flips the vibration switch. The tick comes first, so turning vibration off is felt once more.</summary>
    public void VibratorSwitch()
    {
        VibratorManager.Trigger(0);
        var am = audioManager!;
        am.vibratorSwitch = Flip(am.vibratorSwitch);
        vibrator!.Image!.Sprite = vibratorSprites[Index(am.vibratorSwitch)];
    }

    // only exactly 1 is on, as the sound and haptics gates read it; anything else (an edited file) is off
    static int Index(int switchValue) => switchValue == 1 ? 1 : 0;

    static int Flip(int switchValue) => switchValue == 1 ? 0 : 1;
}
