using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Coins;
using MergeMarch.Game.Tests.Support;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// The game's managers built in code around the real level, tool, cell and gift-box templates from the
/// repository's content folder: a fixed main camera looking down at the board, the two level cameras with the
/// play follow target, the pools of every tool and of the gift box, sound sources, haptics, the level flow and
/// the interface root with its panels, and the coin account. Input is scripted through the driver.
/// </summary>
public sealed class BoardStage : IDisposable
{
    public static readonly string[] ToolTemplates =
        ["Tool1", "Tool2", "Tool3", "Tool4", "Tool5", "Tool6", "Tool7",
         "Tool11", "Tool12", "Tool13", "Tool14", "Tool15", "Tool16", "Tool17"];

    public readonly World World = new();
    public readonly HeadlessDriver Driver;
    public readonly ContentLibrary Content;
    public readonly RecordingVibrator Vibrator = new();
    readonly string _data = Path.Combine(Path.GetTempPath(), "mm-board-" + Guid.NewGuid().ToString("N"));

    public GameManager Game = null!;
    public LevelManager Levels = null!;
    public Camera Camera = null!;
    public Transform Follow = null!;
    public readonly CoinManager Coins;

    public BoardStage(string[] levels, float frameTime = 1f / 60f, Action? beforeLoad = null)
    {
        Driver = new HeadlessDriver(World, frameTime);
        World.DataFolder = _data;
        World.ContentFolder = RealGame.ContentFolder;
        World.SetService<IVibratorBridge>(Vibrator);
        Content = GameContent.Library(RealGame.ContentFolder);
        Content.Install(World);
        CoinCon.Reset();
        beforeLoad?.Invoke();

        var camObj = Obj("MainCamera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0f, 9f, -11f);
        camObj.Transform.LookAt(new Vector3(0f, 0f, -3.8f));
        Camera = camObj.With<Camera>();

        Game = PanelsFixture.LevelCameras(out _, out Follow, rigPosition: new Vector3(0f, 4.48f, 9.12f));
        var gm = Game.GameObject;
        var ui = PanelsFixture.InterfaceRoot(out var label).GameObject;

        var fm = Obj("FuncManager").Add<FuncManager>();
        var audio = Obj("AudioManager", fm).Add<AudioResource>().Add<AudioManager>();
        foreach (var name in new[] { "Bgm", "UIEffect", NameCode.Onhit, NameCode.upgrade })
            Obj(name, audio).Add<AudioSource>();
        var pools = ToolTemplates.Append(NameCode.Gift).Append(NameCode.GiftExplosionPink).Concat(TargetPools)
            .Select(n => new Pool { template = World.Templates.Get(n), size = 4 }).ToArray();
        Obj("LPoolManager", fm).Add<LPoolManager>(p => p.pools = pools);
        Obj("VibratorManager", fm).Add<VibratorManager>();
        Obj("CameraManager", fm).Add<CameraManager>();
        Levels = Obj("LevelManager", fm).With<LevelManager>(l =>
        {
            l.levels = levels.Select(n => World.Templates.Get(n)).ToList();
            l.levelNumText = label;
            l.isUsePre = true;
        });

        var roots = new List<SceneObject> { camObj, gm, ui, fm };
        // the pre-level panel reads the coin total whenever it slides in, so the coin account is always there
        var counter = SceneObject.CreateDetached("CoinText");
        var start = SceneObject.CreateDetached("RewardPoint");
        World.AddToScene([counter, start]);
        var coinStage = new CoinStage(World);
        start.Transform.Position = coinStage.Start;
        var manager = SceneObject.CreateDetached("CoinManager");
        Coins = manager.AddComponent<CoinManager>();
        Coins.coinTweenPanel = coinStage.Fly;
        Coins.coinCountText = counter.AddComponent<Label>();
        Coins.coinImage = coinStage.Icon.Transform;
        Coins.coinStartPos = start.Transform;
        roots.Add(manager);
        World.AddToScene(roots);
        Driver.Step(2);
    }

    /// <summary>What the shipped targets take from pools when they are hit and die.</summary>
    public static readonly string[] TargetPools = [NameCode.WorldCanvas, NameCode.AcneExplosion, GameEnemy.LiquidExplosion, "BlackheadStrand"];

    public GridManager Board => SingletonManager<GridManager>.Instance!;
    public SceneObject Level => Levels.CurrentLevel!;

    /// <summary>The cell with this id on the live board.</summary>
    public ToolGrid Cell(int id) => Board.GridList.Single(g => g.Id == id);

    public GameTool? ToolOn(int id) => Cell(id).gameTool;

    public static int Stored(int id) => Prefs.GetInt(NameCode.ToolGrid + id, 0);

    public Vector2 ScreenOf(Vector3 world) => RealGame.ScreenOf(Camera, world);

    /// <summary>The screen point over the middle of a cell's top, where a dragged tool's base comes to rest.</summary>
    public Vector2 ScreenOfCell(ToolGrid cell) => ScreenOf(cell.Transform.Position + new Vector3(0f, 0.5f, 0f));

    /// <summary>Presses the tool, drags it to the screen point, lets go there and waits for it to settle.</summary>
    public void DragTo(GameTool tool, Vector2 to, int dragFrames = 40) =>
        RealGame.Drag(Driver, ScreenOf(tool.Transform.Position + new Vector3(0f, 0.4f, 0f)), to, dragFrames);

    public void DragTo(GameTool tool, ToolGrid cell, int dragFrames = 40) => DragTo(tool, ScreenOfCell(cell), dragFrames);

    /// <summary>Taps the object whose shape is at the world point.</summary>
    public void Tap(Vector3 world) => RealGame.Tap(Driver, ScreenOf(world));

    /// <summary>The start press as the pre-level panel does it: save the board, play, arm the tools, lock the boxes.</summary>
    public void Start()
    {
        Board.SaveGridData();
        Game.GameStart();
        foreach (var g in Board.GridList)
        {
            if (g.gameTool != null) g.gameTool.WorkStart();
            else if (g.gift != null) g.gift.CloseTouch();
        }
    }

    /// <summary>Takes every target off the track, so the tools march straight to the end.</summary>
    public void ClearTargets() =>
        Level.Walk(o => { if (o.CompareTag(NameCode.Enemy)) o.SetActive(false); });

    public SceneObject Track => Level.FindChild("Track")!;
    public SceneObject EndReward => Track.FindChild("EndReward")!;

    /// <summary>Cells whose stored code is a gift box, by id.</summary>
    public Dictionary<int, int> StoredGifts() =>
        Board.GridList.Where(g => Stored(g.Id) > 100).ToDictionary(g => g.Id, g => Stored(g.Id));

    public void Dispose()
    {
        World.Dispose();
        RealGame.ResetStatics();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A real target for the tools to fight, a pustule with no press clip. <see cref="Hits"/> counts the bumps of
/// tools with attack 1 from the health it lost.
/// </summary>
public sealed class TestTarget : Component
{
    public GameEnemy Enemy = null!;

    public float Health => Enemy._hp;
    public int Hits => (int)MathF.Round(Enemy.Hp - Enemy._hp);

    /// <summary>A target shape tagged "Enemy" on the track.</summary>
    public static TestTarget On(SceneObject track, Vector3 position, float health, float attack)
    {
        var o = new SceneObject("Target") { Tag = NameCode.Enemy };
        o.SetParent(track, false);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1f, 0.6f);
        var e = o.AddComponent<GameEnemy>();
        e.enemyType = EnemyType.Pustule;
        e.Hp = health;
        e._hp = health;
        e.Attack = attack;
        var t = o.AddComponent<TestTarget>();
        t.Enemy = e;
        return t;
    }
}
