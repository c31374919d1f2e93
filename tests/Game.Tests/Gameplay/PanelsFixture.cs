using Dunlin.CoinTween;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>The pre-level and level-end panels with their widgets, and a coin counter with its fly-in, under an interface root.</summary>
public static class PanelsFixture
{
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

    /// <summary>The counter, the coin-fly panel and the coin manager; call <see cref="CoinCon.Reset"/> first.</summary>
    public static SceneObject CoinHud(SceneObject ui)
    {
        var fly = Obj("CoinFlyPanel", ui);
        fly.With<RectTransform>();
        foreach (var n in new[] { "Coins", "BezierControlPoint", "TempRect" }) Obj(n, fly).With<RectTransform>();
        var coin = SceneObject.CreateDetached("CoinFly");
        coin.AddComponent<RectTransform>();
        coin.AddComponent<Image>();
        coin.AddComponent<CoinTween>();
        coin.SetActive(false);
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
