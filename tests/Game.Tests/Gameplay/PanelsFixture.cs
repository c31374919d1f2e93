using System.Numerics;
using Dunlin.CoinTween;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// Parts of the game's rig built in code: GameManager with the level cameras, the interface root with the pre-level
/// and level-end panels and their widgets, and a coin counter with its fly-in.
/// </summary>
public static class PanelsFixture
{
    /// <summary>"GameManager" with the board camera and the play camera, which follows "PlayFollowTarget" on "PlayCameraRig".</summary>
    public static GameManager LevelCameras(out VirtualCamera play, out Transform follow, Vector3 rigPosition = default)
    {
        var gm = Obj("GameManager");
        var board = Obj("VCamBoard", gm).With<VirtualCamera>();
        var rig = Obj("PlayCameraRig", gm);
        rig.Transform.Position = rigPosition;
        var target = Obj("PlayFollowTarget", rig).Transform;
        var cam = Obj("VCamPlay", gm).With<VirtualCamera>(v => v.Follow = target);
        (play, follow) = (cam, target);
        return gm.With<GameManager>(g => { g.virtualCamera1 = board; g.virtualCamera2 = cam; });
    }

    /// <summary>
    /// The interface root "UIRoot" with the level number, the repeat and settings buttons and the three level panels;
    /// <paramref name="more"/> adds below it before its UIManager is added.
    /// </summary>
    public static UIManager InterfaceRoot(out Label levelNum, Action<SceneObject>? more = null)
    {
        var ui = Obj("UIRoot").Add<Canvas>();
        levelNum = Obj("LevelNum", ui).With<Label>();
        var repeat = Obj("RepeatBtn", ui).With<Button>();
        var setting = Obj("SettingBtn", ui).With<Button>();
        Ingame(ui);
        NextLevel(ui);
        Restart(ui);
        more?.Invoke(ui);
        return ui.With<UIManager>(u => { u.repeatBtn = repeat; u.settingBtn = setting; });
    }

    public static IngamePanel Ingame(SceneObject ui)
    {
        var o = Obj("IngamePanel", ui);
        o.With<RectTransform>();
        var start = Obj("StartBtn", o).With<Button>();
        var buy = Obj("BuyToolBtn", o).With<Button>();
        return o.With<IngamePanel>(p => { p.StartBtn = start; p.BuyToolBtn = buy; });
    }

    public static NextLevelPanel NextLevel(SceneObject ui)
    {
        var o = Obj("NextLevelPanel", ui, active: false);
        var row = Obj("StarRow", o);
        row.With<Image>();
        for (int i = 0; i < 3; i++)
        {
            var s = Obj("Star" + i, row);
            s.With<Image>();
            Obj("Sparkle", s).With<ParticleEffect>(p => p.PlayOnEnable = false);
        }
        var star = row.With<Star>();
        var text = Obj("RewardText", o).With<Label>();
        var btn = Obj("NextBtn", o).With<Button>();
        return o.With<NextLevelPanel>(p => { p.m_Star = star; p.earnMoneyText = text; p.nextLevelBtn = btn; });
    }

    public static RestartPanel Restart(SceneObject ui)
    {
        var o = Obj("RestartPanel", ui, active: false);
        var btn = Obj("RestartBtn", o).With<Button>();
        return o.With<RestartPanel>(p => p.restartBtn = btn);
    }

    /// <summary>The inactive template of a flying coin: an image with its tween.</summary>
    public static SceneObject CoinFlyTemplate()
    {
        var coin = SceneObject.CreateDetached("CoinFly");
        coin.AddComponent<RectTransform>();
        coin.AddComponent<Image>();
        coin.AddComponent<CoinTween>();
        coin.SetActive(false);
        return coin;
    }

    /// <summary>The counter, the coin-fly panel and the coin manager; call <see cref="Architecture{T}.Reset"/> first.</summary>
    public static SceneObject CoinHud(SceneObject ui)
    {
        var fly = Obj("CoinFlyPanel", ui);
        fly.With<RectTransform>();
        foreach (var n in new[] { "Coins", "BezierControlPoint", "TempRect" }) Obj(n, fly).With<RectTransform>();
        var coin = CoinFlyTemplate();
        var panel = fly.With<CoinTweenPanel>(p => p.coinTweenTemplate = coin);
        var icon = Obj("CoinIcon", ui);
        icon.With<RectTransform>();
        var text = Obj("CoinText", ui).With<Label>();
        var start = Obj("RewardCoinStart", ui);
        start.With<RectTransform>();
        var manager = Obj("CoinManager");
        manager.With<CoinManager>(m =>
        {
            m.coinTweenPanel = panel;
            m.coinCountText = text;
            m.coinImage = icon.Transform;
            m.coinStartPos = start.Transform;
        });
        return manager;
    }
}
