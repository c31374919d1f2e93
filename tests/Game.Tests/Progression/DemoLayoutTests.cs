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

    /// <summary>The free band of the view: below the coin row and the help text, above the upgrade buttons at the bottom.</summary>
    float Top => 0.21f * _game.World.ScreenHeight;
    float Bottom => 0.79f * _game.World.ScreenHeight;

    /// <summary>The tallest a world label's line may show: a tenth of the window (a label the camera passes close by grew to a quarter of it).</summary>
    float MaxTextPixels => 0.1f * _game.World.ScreenHeight;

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

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void No_world_label_grows_huge_and_the_walker_stays_in_the_free_view_all_along_the_walk(Key steer)
    {
        if (steer != Key.None) _driver.Input.KeyDown(steer);
        var walker = _game.Find("Walker").GetComponent<DemoWalker>()!;
        float tallest = 0;
        string tallestName = "";
        float walkerLowest = 0, walkerHighest = float.MaxValue;
        // the whole walk, with every crate revealed on the way
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            _driver.Step();
            if (frame % 3 != 0) continue;
            // the camera's looks at the next pad keep the walker in view too
            float walkerFromTop = _game.World.ScreenHeight - _game.ScreenOf(walker.Transform.Position).Y;
            walkerLowest = MathF.Max(walkerLowest, walkerFromTop);
            walkerHighest = MathF.Min(walkerHighest, walkerFromTop);
            foreach (var label in _game.World.FindAll<Label>())
            {
                if (Canvas.FindFor(label) is not { IsScreenSpace: false } || label.Text.Length == 0) continue;
                var t = label.Transform;
                var centre = _game.Camera.WorldToScreenPoint(t.Position);
                // behind the camera, or its middle outside the window: not seen
                if (centre.Z <= 0 || centre.X < 0 || centre.X > _game.World.ScreenWidth || centre.Y < 0 || centre.Y > _game.World.ScreenHeight) continue;
                var top = _game.ScreenOf(t.TransformPoint(new Vector3(0, label.FontSize / 2f, 0)));
                var bottom = _game.ScreenOf(t.TransformPoint(new Vector3(0, -label.FontSize / 2f, 0)));
                float pixels = Vector2.Distance(top, bottom);
                if (pixels > tallest) (tallest, tallestName) = (pixels, $"{label.GameObject.Path} \"{label.Text}\" with the walker at {walker.Transform.Position.Z:0.0}");
            }
        }
        _out.WriteLine($"tallest world text: {tallest:0} pixels, {tallestName}");
        Assert.True(tallest <= MaxTextPixels, $"a world label shows {tallest:0} pixels high: {tallestName}");
        _out.WriteLine($"walker between {walkerHighest:0} and {walkerLowest:0} pixels from the top");
        Assert.InRange(walkerHighest, Top, Bottom);
        Assert.InRange(walkerLowest, Top, Bottom);
        Assert.Equal(walker.endZ, walker.Transform.Position.Z);
    }
}
