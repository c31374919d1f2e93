using System.Globalization;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>A board that counts its rebuilds.</summary>
public sealed class CountingGrid : GridManager
{
    public int Reads;
    public override void ReadGridData() => Reads++;
}

/// <summary>
/// A small main scene: the main rendering camera with its brain, the follow anchor, GameManager with the two
/// level cameras, the function managers (the camera director lists the play camera), the interface root with
/// its buttons and panels, and level templates named L0, L1, ... (acne, then fur for odd ones).
/// </summary>
public sealed class LevelScene : IDisposable
{
    public readonly World World = new();
    public readonly HeadlessDriver Driver;
    public readonly RecordingVibrator Vibrator = new();
    readonly string _data = Path.Combine(Path.GetTempPath(), "mm-spine-" + Guid.NewGuid().ToString("N"));

    public GameManager Game = null!;
    public LevelManager Levels = null!;
    public UIManager Ui = null!;
    public Label LevelLabel = null!;
    public SceneObject LevelParent => Levels.levelParent!;

    public IngamePanel Ingame = null!;
    public NextLevelPanel NextPanel = null!;
    public RestartPanel RestartPanel = null!;
    public CoinManager Coins => SingletonManager<CoinManager>.Instance!;

    /// <param name="template">Builds level template i; by default a bare board that counts its rebuilds.</param>
    /// <param name="pools">Fills the pool manager, which is only added when this is given.</param>
    public LevelScene(int templates = 3, bool isUsePre = false, Action? beforeLoad = null,
        Func<int, SceneObject>? template = null, Action<LPoolManager>? pools = null)
    {
        Driver = new HeadlessDriver(World);
        World.DataFolder = _data;
        World.SetService<IVibratorBridge>(Vibrator);
        beforeLoad?.Invoke();

        Game = PanelsFixture.LevelCameras(out var cam2, out _);
        var gm = Game.GameObject;

        SceneObject coins = null!;
        Ui = PanelsFixture.InterfaceRoot(out LevelLabel, root =>
        {
            CoinCon.Reset();
            coins = PanelsFixture.CoinHud(root);
        });
        var ui = Ui.GameObject;
        Ingame = ui.FindChild("IngamePanel")!.GetComponent<IngamePanel>()!;
        NextPanel = ui.FindChild("NextLevelPanel")!.GetComponent<NextLevelPanel>()!;
        RestartPanel = ui.FindChild("RestartPanel")!.GetComponent<RestartPanel>()!;

        var fm = Obj("FuncManager").Add<FuncManager>();
        var audio = Obj("AudioManager", fm).Add<AudioResource>().Add<AudioManager>();
        Obj("Bgm", audio).Add<AudioSource>();
        Obj("UIEffect", audio).Add<AudioSource>();
        Obj(NameCode.Onhit, audio).Add<AudioSource>();
        Obj(NameCode.upgrade, audio).Add<AudioSource>();
        Obj("VibratorManager", fm).Add<VibratorManager>();
        Obj("CameraManager", fm).With<CameraManager>(c => c.AddCamera(CameraType.MainCamera, cam2));
        var main = Obj("Main Camera").Add<Camera>().Add<CameraBrain>();
        main.Tag = Camera.MainCameraTag;
        var anchor = Obj("PlayerController").Add<PlayerController>();
        var list = Enumerable.Range(0, templates).Select(template ?? Template).ToList();
        Levels = Obj("LevelManager", fm).With<LevelManager>(l =>
        {
            l.levels = list;
            l.levelNumText = LevelLabel;
            l.isUsePre = isUsePre;
        });

        pools?.Invoke(Obj("LPoolManager", fm).With<LPoolManager>());
        World.AddToScene([main, anchor, gm, ui, fm, coins]);
    }

    public static SceneObject Template(int i)
    {
        var root = SceneObject.CreateDetached("L" + i);
        root.AddComponent<level>();
        var d = root.GetComponent<level>()!;
        d.LevelID = 100 + i;
        d.gameMode = i % 2 == 0 ? GameMode.Acne : GameMode.Fur;
        Obj("Board", root).Add<CountingGrid>();
        return root;
    }

    public int TemplateOfCurrent => int.Parse(Levels.CurrentLevel!.Name[1..], CultureInfo.InvariantCulture);

    public IReadOnlyList<string> Reports()
    {
        var path = Path.Combine(_data, PublisherSdk.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public void Dispose()
    {
        World.Dispose();
        RealGame.ResetStatics();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
