using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Menus;

/// <summary>
/// The manager set-up a menu needs, built in code: the main camera, the follow anchor, the level cameras and
/// GameManager, the function managers with sound (music, interface clips, "Onhit"), haptics and a one-board
/// level, and the interface root "ScreenUIManager" (an overlay canvas of the screen's size, no scaler) with the
/// repeat and settings buttons, the level panels and the coin counter (the gameplay panel fixtures).
/// </summary>
public sealed class MenuRig : IDisposable
{
    public readonly World World = new();
    public readonly HeadlessDriver Driver;
    public readonly RecordingVibrator Vibrator = new();
    public readonly LogRecorder Log = new();
    public readonly AudioClip Click = AudioClip.Create("click", 0.2f);
    public SceneObject Root = null!;
    public UIManager Ui = null!;

    /// <summary>
    /// <paramref name="ui"/> adds more below the root and <paramref name="world"/> adds scene objects, before the whole
    /// scene comes alive in one batch. Screen: 1080 x 1920 unless given.
    /// </summary>
    public MenuRig(Action<SceneObject>? ui = null, Action<List<SceneObject>>? world = null, float frame = 0.05f,
        int width = 1080, int height = 1920, Action? beforeLoad = null)
    {
        Driver = new HeadlessDriver(World, frame);
        World.ScreenWidth = width;
        World.ScreenHeight = height;
        World.SetService<IVibratorBridge>(Vibrator);
        beforeLoad?.Invoke();

        var roots = new List<SceneObject>();
        var main = Obj("Main Camera").Add<Camera>().Add<CameraBrain>();
        main.Tag = Camera.MainCameraTag;
        roots.Add(main);
        roots.Add(Obj("PlayerController").Add<PlayerController>());
        var gm = Obj("GameManager");
        var cam1 = Obj("VCamBoard", gm).With<VirtualCamera>();
        var cam2 = Obj("VCamPlay", gm).With<VirtualCamera>(v => v.Follow = Obj("PlayFollowTarget", gm).Transform);
        gm.With<GameManager>(g => { g.virtualCamera1 = cam1; g.virtualCamera2 = cam2; });
        roots.Add(gm);

        Root = Obj("ScreenUIManager").Add<Canvas>();
        var label = Obj("LevelNum", Root).With<Label>();
        var repeat = Obj("RepeatBtn", Root).Add<Image>().With<Button>();
        var setting = Obj("SettingBtn", Root).Add<Image>().With<Button>();
        Gameplay.PanelsFixture.Ingame(Root);
        Gameplay.PanelsFixture.NextLevel(Root);
        Gameplay.PanelsFixture.Restart(Root);
        CoinCon.Reset();
        roots.Add(Gameplay.PanelsFixture.CoinHud(Root));
        ui?.Invoke(Root);
        Ui = Root.With<UIManager>(u => { u.repeatBtn = repeat; u.settingBtn = setting; });
        roots.Add(Root);

        var fm = Obj("FuncManager").Add<FuncManager>();
        var audio = Obj("AudioManager", fm).Add<AudioResource>(r =>
            r.audioClipRes.Add(new SoundResource { AudioClipType = AudioClipType.OnClickBtn, AudioClip = Click })).Add<AudioManager>();
        foreach (var name in new[] { "Bgm", "UIEffect", "Onhit" }) Obj(name, audio).Add<AudioSource>(a => a.Clip = Click);
        Obj("VibratorManager", fm).Add<VibratorManager>();
        Obj("CameraManager", fm).Add<CameraManager>(c => c.AddCamera(CameraType.MainCamera, cam2));
        var level = SceneObject.CreateDetached("DemoLevel");
        level.AddComponent<level>();
        Obj("Board", level).Add<GridManager>();
        Obj("LevelManager", fm).Add<LevelManager>(l => { l.levels = [level]; l.levelNumText = label; });
        roots.Add(fm);

        world?.Invoke(roots);
        World.AddToScene(roots);
    }

    public void Step(int frames = 1) => Driver.Step(frames);

    public void Seconds(float s) => Driver.RunSeconds(s);

    public AudioSource Effect => AudioManager.Sources[1];

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        GameManager.gameState = GameState.Ready;
        GameManager.gameMode = GameMode.Acne;
    }

    /// <summary>An orthographic main camera at the origin looking along +z whose view is the screen in pixels centred on the origin.</summary>
    public static SceneObject PixelCamera(int height = 1920)
    {
        var o = Obj("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.With<Camera>(c => { c.Orthographic = true; c.OrthographicSize = height / 2f; c.NearClip = 0.01f; });
        return o;
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
