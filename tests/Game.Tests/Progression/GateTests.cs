/*
 * Tests arithmetic gates that change a value when a player passes: their label, material, random
 * draws, group behaviour and sums. Most tests build a group holding a DoorManager, hang gates made
 * by Gate below it, add the group to the scene and step frames so that the components set
 * themselves up. Label and material are therefore read only after a step. The arithmetic test
 * needs no scene, since GetValue works from the gate's kind and amount alone.
 */
using System.Globalization;
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Progression;

/// <summary>Arithmetic gates: labels and materials by kind, random draws, spending a group, the arithmetic.</summary>
public sealed class GateTests : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();
    static readonly Material Good = new(Color.White) { Name = "Good" };
    static readonly Material Bad = new(Color.White) { Name = "Bad" };

    public GateTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _driver = new HeadlessDriver(_world);
        // Matches the physics step to the frame, so stepping a frame or two is enough for a
        // trigger contact to be reported.
        _world.TimeState.FixedDeltaTime = _driver.FrameTime;
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Builds the parts a gate works on: a closed look whose panel carries the Door tag, an
    /// untagged frame, an optional broken look that starts hidden, and a label. The label is not
    /// assigned, so the gate has to find it for meshPro. The set callback runs last and can
    /// override what is assigned here.
    /// </summary>
    static Door Gate(SceneObject group, string name, float x, Action<Door> set, bool breaks = true)
    {
        var g = Obj(name, group).Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1, 2, 0.4f); });
        g.Transform.LocalPosition = new Vector3(x, 0, 0);
        var closed = Obj("Closed", g);
        Obj("Panel", closed).Add<MeshRenderer>().Tag = NameCode.Door;
        Obj("Frame", g).Add<MeshRenderer>();
        var broken = breaks ? Obj("Broken", g, active: false) : null;
        Obj("Text", g).Add<Label>();
        return g.With<Door>(d =>
        {
            d.door = closed;
            d.breaks = broken;
            d.material = [Good, Bad];
            set(d);
        });
    }

    SceneObject Group(out DoorManager manager, Action<DoorManager>? set = null)
    {
        var o = Obj("Gates");
        manager = o.With<DoorManager>(set);
        return o;
    }

    [Theory]
    [InlineData(DoorType.Divide, 3f, "÷3", "Bad")]
    [InlineData(DoorType.Multiply, 2f, "×2", "Good")]
    [InlineData(DoorType.Add, 5f, "+5", "Good")]
    [InlineData(DoorType.Reduce, 4f, "-4", "Bad")]
    public void A_fixed_gate_keeps_its_kind_and_amount_and_labels_and_colours_by_kind(DoorType kind, float count, string text, string material)
    {
        var group = Group(out _);
        var gate = Gate(group, "G", 0, d => { d.doorType = kind; d.count = count; });
        _world.AddToScene(group);
        _driver.Step(1);

        Assert.Equal(text, gate.meshPro!.Text);
        Assert.Equal(material, gate.GameObject.FindChild("Closed/Panel")!.GetComponent<MeshRenderer>()!.Material.Name);
        // only "Door"-tagged parts take the material
        Assert.NotEqual(material, gate.GameObject.FindChild("Frame")!.GetComponent<MeshRenderer>()!.Material.Name);
    }

    /// <summary>
    /// Two hundred gates make the checks for all nine amounts and all four kinds dependable: if
    /// amounts are equally likely, the chance of one missing is about 9 × (8/9)^200, or five in ten
    /// billion. The Floor check rules out fractional amounts.
    /// </summary>
    [Fact]
    public void Random_gates_draw_amounts_from_one_to_nine_and_every_kind()
    {
        var group = Group(out _);
        var gates = Enumerable.Range(0, 200).Select(i => Gate(group, "G" + i, 0, d => d.isRandom = true)).ToList();
        _world.AddToScene(group);
        _driver.Step(1);

        Assert.All(gates, g => Assert.InRange(g.count, 1f, 9f));
        Assert.All(gates, g => Assert.Equal(MathF.Floor(g.count), g.count));
        Assert.Equal(9, gates.Select(g => g.count).Distinct().Count());
        Assert.Equal(4, gates.Select(g => g.doorType).Distinct().Count());
        Assert.All(gates, g => Assert.Equal(Door.Sign(g.doorType) + g.count.ToString(CultureInfo.InvariantCulture), g.meshPro!.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // a gate without a broken look is spent all the same
    public void A_player_touch_spends_the_whole_group_and_a_second_gate_can_no_longer_be_passed(bool breaks)
    {
        var group = Group(out _);
        // Gates are 1 wide and stand 2 apart, so the 0.3 wide player touches one at a time. It
        // starts at z -5, clear of them all, so the first frame runs without contact.
        var gates = new[] { -2f, 0f, 2f }.Select((x, i) => Gate(group, "G" + i, x, d => { d.doorType = DoorType.Add; d.count = 1; }, breaks)).ToList();
        var player = Obj("Player").Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.3f); });
        player.Tag = NameCode.Player;
        player.Transform.Position = new Vector3(0, 0, -5);
        _world.AddToScene([group, player]);
        _driver.Step(1);

        player.Transform.Position = new Vector3(-2, 0, 0);
        _driver.Step(2);

        Assert.False(gates[0].door!.ActiveSelf);
        // With no broken look, breaks is null and counts as not shown, which matches the expected
        // false.
        Assert.Equal(breaks, gates[0].breaks?.ActiveSelf ?? false);
        Assert.All(gates, g => Assert.False(g.GetComponent<BoxCollider>()!.Enabled));

        player.Transform.Position = new Vector3(2, 0, 0);
        _driver.Step(2);
        // The player now stands in the third gate, but its collider went off with the group, so
        // its door stays closed.
        Assert.True(gates[2].door!.ActiveSelf);
        Assert.True(gates[1].door!.ActiveSelf);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_gate_left_inactive_has_still_drawn_its_values()
    {
        var group = Group(out _);
        var gate = Gate(group, "G", 0, d => { d.isRandom = true; d.isActive = false; });
        _world.AddToScene(group);
        _driver.Step(2);

        Assert.False(gate.GameObject.ActiveSelf);
        Assert.InRange(gate.count, 1f, 9f);
        // ActiveSelf is the door's own flag and ignores the inactive parent, so this shows that
        // the gate was not passed.
        Assert.True(gate.door!.ActiveSelf);
    }

    /// <summary>
    /// The last two columns are GetValue with and without an argument. With one, the gate is
    /// applied to it: 10 ÷ 4 = 2.5. Without one, the amount comes back signed, positive for Add and
    /// negative for the other kinds, even Multiply: ×2 gives -2. The undefined kind 7 leaves the
    /// value at 10 and still returns -5.
    /// </summary>
    [Theory]
    [InlineData(DoorType.Reduce, 3f, 10f, 7f, -3f)]
    [InlineData(DoorType.Divide, 4f, 10f, 2.5f, -4f)]
    [InlineData(DoorType.Multiply, 2f, 10f, 20f, -2f)]
    [InlineData(DoorType.Add, 5f, 10f, 15f, 5f)]
    [InlineData((DoorType)7, 5f, 10f, 10f, -5f)]
    public void The_arithmetic_of_a_gate(DoorType kind, float count, float value, float applied, float signed)
    {
        var gate = Obj("G").With<Door>(d => { d.doorType = kind; d.count = count; });
        Assert.Equal(applied, gate.GetValue(value));
        Assert.Equal(signed, gate.GetValue());
    }
}
