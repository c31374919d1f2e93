using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using Tallmoor;
using Xunit.Abstractions;

namespace MergeMarch.Game.Tests.Progression;

/// <summary>
/// The progression demo at the default 540 x 960 window: every crate the chain reveals, and every item a crate
/// hides, shows in the part of the view that the interface leaves free, wherever the walker steers, and a player
/// can click it there.
/// </summary>
public sealed class DemoLayoutTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly LogRecorder _log = new();
    readonly RealGame _game;
    HeadlessDriver _driver => _game.Driver;

    public DemoLayoutTests(ITestOutputHelper output)
    {
        _out = output;
        Reset();
        _game = new RealGame(scene: "progression", warmFrames: 1);
    }

    static void Reset()
    {
        CoinCon.Reset();
        PlayerUpgrade.Reset();
        TypeEventSystem.Global.Clear();
    }

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
        Reset();
    }

    /// <summary>The free band of the view: below the coin row and the help text, above the upgrade buttons.</summary>
    float Top => 0.21f * _game.World.ScreenHeight;
    float Bottom => 0.54f * _game.World.ScreenHeight;

    void AssertSeen(SceneObject o)
    {
        // screen pixels, origin bottom left; the band is measured from the top
        var s = _game.ScreenOf(o.Transform.Position);
        float fromTop = _game.World.ScreenHeight - s.Y;
        _out.WriteLine($"{o.Name}: {s.X:0}, {fromTop:0} from the top; walker at {_game.Find("Walker").Transform.Position.Z:0.0}");
        Assert.InRange(s.X, 30f, _game.World.ScreenWidth - 30f);
        Assert.InRange(fromTop, Top, Bottom);
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void Each_revealed_crate_and_each_item_it_hides_shows_in_the_free_view_and_is_clicked_there(Key steer)
    {
        if (steer != Key.None) _driver.Input.KeyDown(steer);
        var crates = new[] { "CrateKitchen", "CrateCashier", "CrateTable01" };
        var items = new Dictionary<string, string[]>
        {
            ["CrateKitchen"] = ["Stove", "Fridge"],
            ["CrateCashier"] = ["Register"],
            ["CrateTable01"] = ["Table01"],
        };
        foreach (var name in crates)
        {
            var crate = _game.Find("Crates/" + name);
            Assert.True(_driver.RunUntil(() => crate.ActiveSelf, 60 * 30), $"{name} was never revealed");
            // its reveal shakes it while the camera looks ahead at the next pad
            _driver.Step();
            AssertSeen(crate);
            _game.RunSeconds(1.5f);
            AssertSeen(crate);

            _game.Tap(crate.Transform.Position);
            Assert.False(crate.ActiveSelf, $"{name} was not clicked where it shows");
            foreach (var item in items[name])
            {
                var o = _game.Find("Furniture/" + item);
                Assert.True(o.ActiveSelf);
                AssertSeen(o);
            }
        }
        Assert.Empty(_log.Errors);
    }
}
