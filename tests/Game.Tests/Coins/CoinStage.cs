/*
 * Builds the interface tree that the coin tests share and records each paid share. The tree is put
 * together detached and joins the world in one step, after which positions are set and Shares
 * starts listening. The tests then use Fly to start flights and the public objects to check the
 * results.
 */
using System.Numerics;
using Dunlin.CoinTween;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Coins;

/// <summary>A screen canvas with the coin-fly panel, its three children, a counter icon and a coin template.</summary>
internal sealed class CoinStage
{
    public readonly SceneObject Root;
    public readonly CoinTweenPanel Fly;
    public readonly SceneObject Icon;
    public readonly SceneObject Coins;
    public readonly SceneObject ControlPoint;
    public readonly SceneObject Template;
    public readonly List<int> Shares = new();

    /// <summary>
    /// The render mode decides how curve offsets are scaled; interfaceRoot adds the UIManager that
    /// the scene tests use.
    /// </summary>
    public CoinStage(World world, RenderMode mode = RenderMode.ScreenSpaceOverlay, bool interfaceRoot = false)
    {
        Root = SceneObject.CreateDetached("UI");
        Root.AddComponent<Canvas>().RenderMode = mode;
        if (interfaceRoot) Root.AddComponent<UIManager>();
        var panel = Child(Root, "CoinPanel");
        Coins = Child(panel, "Coins");
        ControlPoint = Child(panel, "BezierControlPoint");
        // The stage hands the panel only its template, so the children's names and places under
        // the panel must stay as they are.
        Child(panel, "TempRect");
        Icon = Child(Root, "CoinIcon");

        Template = Gameplay.PanelsFixture.CoinFlyTemplate();

        Fly = panel.AddComponent<CoinTweenPanel>();
        // Set before AddToScene, so the template is there when the panel comes alive.
        Fly.coinTweenTemplate = Template;
        world.AddToScene(Root);
        ControlPoint.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        Icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-200, 420);
        // Shares fills in landing order, starting with the first flight.
        Fly.onReceivedCoin += Shares.Add;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateDetached(name);
        o.AddComponent<RectTransform>();
        o.SetParent(parent, false);
        return o;
    }

    public Vector3 Start => new(270, 200, 0);

    /// <summary>
    /// A coin that has landed but still pops is active yet idle, so it does not count.
    /// </summary>
    public List<CoinTween> Flying => Fly.coinTweens.Where(c => c.GameObject.ActiveInHierarchy && !c.IsIdle).ToList();
}
