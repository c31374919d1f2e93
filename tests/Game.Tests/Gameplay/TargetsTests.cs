/*
 * Checks how a single target answers hits: the press clip, the blackhead's strand, the payout with
 * its floating text, the burst and the hiding afterwards, along with two developer keys and the
 * fur bob. TargetStage builds a small world by hand, Target adds a configured enemy to it, and the
 * tests call Onhit, run frames and read the result from fields and from the active children of the
 * pools. The tests run one frame after making a target and before hitting it. Managers and pools
 * are reached through statics, so a stage has to be disposed before the next one is built.
 */
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// A target on its own with what it reaches: the game manager's strand list, the coin account, and pools of
/// strands, "+" texts and bursts. The press clip lasts 1 s, so normalised time and seconds read alike.
/// </summary>
public sealed class TargetStage : IDisposable
{
    public readonly World World = new();
    public readonly HeadlessDriver Driver;
    public readonly GameManager Game;
    /// <summary>
    /// A new GUID for each stage keeps the saved data of one test away from the next.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "mm-targets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The data folder and the coin reset come before the objects join the scene, and the first
    /// frame runs only when manager, HUD and pools are all in place.
    /// </summary>
    public TargetStage()
    {
        Driver = new HeadlessDriver(World);
        World.DataFolder = _data;
        CoinCon.Reset();

        var gm = Obj("GameManager");
        var cam1 = Obj("VCam1", gm).With<VirtualCamera>();
        var cam2 = Obj("VCam2", gm).With<VirtualCamera>();
        Game = gm.With<GameManager>(g => { g.virtualCamera1 = cam1; g.virtualCamera2 = cam2; });
        var ui = Obj("UIRoot").Add<Canvas>();
        var coins = PanelsFixture.CoinHud(ui);

        var fm = Obj("FuncManager").Add<FuncManager>();
        // Pools are found by the name of their template, so the names given below must match those
        // the tests ask for. With a single strand in its pool, the reuse test can demand the same
        // instance back.
        Obj("LPoolManager", fm).With<LPoolManager>(m => m.pools =
        [
            new Pool { template = StrandTemplate(), size = 1 },
            new Pool { template = TextTemplate(), size = 2 },
            new Pool { template = Burst(NameCode.AcneExplosion), size = 1 },
            new Pool { template = Burst(GameEnemy.LiquidExplosion), size = 1 },
        ]);
        World.AddToScene([gm, ui, fm, coins]);
        Driver.Step();
    }

    /// <summary>
    /// The rope joins the two feet at a rest length of 0.2, the base from which the tests count
    /// each stretch. The local vectors are the places the parts take when a strand is handed out;
    /// the reuse test expects the first foot at -0.05 on X again.
    /// </summary>
    static SceneObject StrandTemplate()
    {
        var root = SceneObject.CreateDetached("Strand");
        var head = Obj("Head", root);
        var foot = Obj("Foot", root);
        var foot2 = Obj("Foot2", root);
        var ropeObj = Obj("Rope", root);
        var rope = ropeObj.With<Rope>(r => { r.StartAnchor = foot.Transform; r.EndAnchor = foot2.Transform; r.RestLength = 0.2f; });
        var cursor = ropeObj.With<RopeCursor>(c => c.Rope = rope);
        root.With<BlackHead>(b =>
        {
            b.head = head.Transform; b.foot = foot.Transform; b.foot2 = foot2.Transform;
            b.headlocal = new Vector3(0, 0.05f, 0); b.footlocal = new Vector3(-0.05f, 0, 0); b.foot2local = new Vector3(0.05f, 0, 0);
            b.rope = rope; b.solver = rope; b.cursor = cursor;
        });
        return root;
    }

    /// <summary>
    /// The label sits on the first child because the tests read the text through GetChild(0).
    /// </summary>
    static SceneObject TextTemplate()
    {
        var root = SceneObject.CreateDetached(NameCode.WorldCanvas);
        Obj("Text", root).With<Label>();
        return root;
    }

    /// <summary>
    /// An empty named object is enough, since the tests only ask whether a burst was handed out.
    /// </summary>
    static SceneObject Burst(string name) => SceneObject.CreateDetached(name);

    /// <summary>
    /// The curve addresses the "Visual" child by path, so the squeeze leaves the root and its
    /// collider at their own size.
    /// </summary>
    public static AnimationClip PressClip()
    {
        var clip = new AnimationClip("Press", ClipWrap.Once, 1f);
        clip.AddCurve("Visual", AnimatedProperty.LocalScale, (0f, Vector3.One), (1f, new Vector3(1.3f, 0.35f, 1.3f)));
        return clip;
    }

    /// <summary>A target with a shape, a "Visual" first child holding the visible head, and optionally the press clip.</summary>
    public GameEnemy Target(EnemyType type, float hp = 10, int level = 5, bool clip = true, Vector3? at = null)
    {
        var o = new SceneObject("Target") { Tag = NameCode.Enemy };
        o.Transform.Position = at ?? new Vector3(1, 0.3f, 6);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var visual = new SceneObject("Visual");
        // Visual is attached directly to the target as its first child, which the fur tests read
        // as the tuft.
        visual.SetParent(o, false);
        var head = new SceneObject("Head");
        head.SetParent(visual, false);
        if (clip) o.AddComponent<ClipPlayer>().AddClip(PressClip(), GameEnemy.PressState);
        var e = o.AddComponent<GameEnemy>();
        e.enemyType = type;
        e.Hp = hp;
        // Activation copies Hp to _hp, but Hp gets its value only after the component was added,
        // so the current health is set by hand too.
        e._hp = hp;
        e.Level = level;
        e.ViewHead = head;
        // This is a different object from the pool's template, so the two are matched by name and
        // not by reference.
        e.spwanItem = StrandTemplate();
        e.spwanItem.Name = "Strand";
        return e;
    }

    /// <summary>
    /// Instances live under the pool's parent, and an active one counts as handed out. The pool is
    /// checked at the call, but the filter is lazy and sees the children as they are when the
    /// result is enumerated.
    /// </summary>
    public static IEnumerable<SceneObject> Out(string pool)
    {
        Assert.True(LPoolManager.TryGetPool(pool, out var p), pool);
        return p.Parent!.GameObject.Children.Where(c => c.ActiveSelf);
    }

    public float Coins => SingletonManager<CoinManager>.Instance!.Coin;

    /// <summary>
    /// The world goes first, then the statics, then the folder. A folder that is missing or still
    /// locked raises one of the two caught exceptions, so cleaning up does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        RealGame.ResetStatics();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The press follows the share of health lost: with 10 health, a hit of 1 plays the clip up to 0.1,
/// and with 1 health left TargetTime is 0.9. The clip stops on a frame boundary, so the checks
/// allow it to overshoot by one and a half frames, 1.5/60 or 0.025.
/// </summary>
public sealed class TargetsTests
{
    static float Press(GameEnemy e) => e.animation!.GetNormalizedTime(GameEnemy.PressState);

    /// <summary>Hits and then lets the press run until it has stopped.</summary>
    static void Hit(TargetStage s, GameEnemy e, float damage)
    {
        e.Onhit(damage);
        // Onhit takes the health at once while the press plays over later frames, so waiting here
        // lets the next hit begin from a press at rest.
        s.Driver.RunUntil(() => !e.IsPlay, 200);
    }

    [Fact]
    public void A_blackhead_hit_ten_times_pulls_a_strand_stretches_it_and_dies_with_a_liquid_burst()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.BlackHead, hp: 10, level: 7);
        s.Driver.Step();
        float coins = s.Coins;

        e.Onhit(1);
        var strand = e.blackHead!;
        Assert.NotNull(strand);
        Assert.Equal(e.Transform.Position, strand.Transform.Position);
        Assert.False(e.ViewHead!.ActiveSelf);
        Assert.Contains(strand, s.Game.blackHeadList);
        // The first hit only brings the strand out; stretching begins with the second.
        Assert.Equal(0.2f, strand.rope!.RestLength, 5);
        float headY = strand.head!.Position.Y, footY = strand.foot!.Position.Y;
        // The two waits bracket the end of the rise: at 0.45 s the head is still shown, at 0.55 s
        // it is gone and head and foot stand 0.1 higher.
        s.Driver.RunSeconds(0.45f);
        Assert.True(strand.head.GameObject.ActiveSelf, "the head stays until the rise is over");
        s.Driver.RunSeconds(0.1f);
        Assert.False(strand.head.GameObject.ActiveSelf);
        Assert.Equal(headY + 0.1f, strand.head.Position.Y, 4);
        Assert.Equal(footY + 0.1f, strand.foot.Position.Y, 4);
        Assert.True(strand.foot.GameObject.ActiveSelf);
        Assert.InRange(Press(e), 0.1f, 0.1f + 1.5f / 60f);

        // Each hit after the first adds 0.2 to the rope: hit 2 gives 0.4, hit 9 gives 1.8, and the
        // killing tenth gives 2.0.
        for (int hit = 2; hit <= 9; hit++)
        {
            float before = Press(e);
            Hit(s, e, 1);
            Assert.Equal(0.2f + 0.2f * (hit - 1), strand.rope.RestLength, 4);
            // Both the start and the end of a press may overshoot, so the difference can fall
            // short of 0.1 as well as exceed it.
            Assert.InRange(Press(e) - before, 0.1f - 1.5f / 60f, 0.1f + 1.5f / 60f);
        }
        // Nine hits have paid nothing; the whole payout of 7 comes with the death.
        Assert.Equal(coins, s.Coins);

        e.Onhit(1);
        Assert.True(e.Isdead);
        Assert.Equal(0f, e._hp);
        Assert.Equal(2.0f, strand.rope.RestLength, 4);
        Assert.Equal(coins + 7, s.Coins);
        var text = Assert.Single(TargetStage.Out(NameCode.WorldCanvas));
        Assert.Equal("+7", text.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.Single(TargetStage.Out(GameEnemy.LiquidExplosion));
        Assert.Empty(TargetStage.Out(NameCode.AcneExplosion));
        Assert.False(strand.GameObject.ActiveSelf);
        // Death hides the strand but leaves it in the manager's list, which ClearLevel empties.
        Assert.Contains(strand, s.Game.blackHeadList);

        // The target stays for the 1 s of its clip: at 0.95 s it is visible with the press run to
        // its end, and at 1.05 s both the target and the text are gone.
        s.Driver.RunSeconds(0.95f);
        Assert.True(e.GameObject.ActiveSelf);
        Assert.Equal(1f, Press(e));
        s.Driver.RunSeconds(0.1f);
        Assert.False(e.GameObject.ActiveSelf, "hidden after the clip length");
        Assert.Empty(TargetStage.Out(NameCode.WorldCanvas));
    }

    [Fact]
    public void A_blackhead_hit_harder_than_its_health_loses_only_the_excess()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.BlackHead, hp: 10);
        s.Driver.Step();
        Hit(s, e, 1);
        Hit(s, e, 7);
        Assert.Equal(2f, e._hp);
        float rope = e.blackHead!.rope!.RestLength;

        // Health has gone 10, 9, 2. The hit of 3 exceeds the remaining 2 by 1, and the blackhead
        // lives on with 1. The rope still grows by one step of 0.2, the same as for a hit of 1.
        Hit(s, e, 3);

        Assert.Equal(1f, e._hp);
        Assert.False(e.Isdead);
        Assert.Equal(rope + 0.2f, e.blackHead.rope.RestLength, 4);
        Assert.Equal(0.9f, e.TargetTime, 4);
    }

    [Theory]
    [InlineData(EnemyType.WhiteHead)]
    [InlineData(EnemyType.Pustule)]
    public void Whiteheads_and_pustules_burst_with_acne_and_hide_after_the_clip(EnemyType type)
    {
        using var s = new TargetStage();
        var e = s.Target(type, hp: 3, level: 4);
        s.Driver.Step();

        // A first hit that leaves health is the moment a blackhead pulls its strand; these two
        // kinds must keep their visible head and leave the strand pool alone.
        Hit(s, e, 1);
        Assert.Null(e.blackHead);
        Assert.True(e.ViewHead!.ActiveSelf);
        e.Onhit(2);

        Assert.Single(TargetStage.Out(NameCode.AcneExplosion));
        Assert.Empty(TargetStage.Out(GameEnemy.LiquidExplosion));
        Assert.Empty(TargetStage.Out("Strand"));
        Assert.Empty(s.Game.blackHeadList);
        s.Driver.RunSeconds(1.05f);
        Assert.False(e.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fur_tuft_pays_and_shows_its_text_but_only_loses_its_tuft_and_shape()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.Fur, hp: 2, level: 9);
        s.Driver.Step();
        float coins = s.Coins;

        e.Onhit(2);

        Assert.Equal(coins + 9, s.Coins);
        Assert.Equal("+9", TargetStage.Out(NameCode.WorldCanvas).Single().Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.Empty(TargetStage.Out(NameCode.AcneExplosion));
        Assert.Empty(TargetStage.Out(GameEnemy.LiquidExplosion));
        Assert.False(e.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(e.Transform.GetChild(0).GameObject.ActiveSelf);
        // Two seconds is well past the 1 s after which the other kinds hide, so a target still
        // active here is one that stays.
        s.Driver.RunSeconds(2f);
        Assert.True(e.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fur_target_without_a_tuft_is_a_content_fault_but_its_shape_is_off_first()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.Fur, hp: 1);
        // Detaching Visual leaves the target without a first child to hide.
        e.Transform.GetChild(0).GameObject.SetParent(null);
        s.Driver.Step();

        // The exception comes after the death flag and the collider switch, so the target is
        // already dead and without a shape when it is raised.
        Assert.Throws<InvalidOperationException>(() => e.Onhit(1));
        Assert.True(e.Isdead);
        Assert.False(e.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_blackhead_without_a_visible_head_is_a_content_fault_raised_once_its_strand_is_out()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.BlackHead);
        e.ViewHead = null;
        s.Driver.Step();

        // The strand leaves its pool before the missing head is noticed, so it is still handed out
        // after the exception.
        Assert.Throws<InvalidOperationException>(() => e.Onhit(1));
        Assert.NotNull(e.blackHead);
        Assert.Single(TargetStage.Out("Strand"));
    }

    [Fact]
    public void A_strand_without_its_second_foot_is_a_content_fault_raised_after_the_head_and_first_foot_are_shown()
    {
        using var s = new TargetStage();
        var o = new SceneObject("Lame");
        var head = new SceneObject("Head");
        var foot = new SceneObject("Foot");
        head.SetParent(o, false);
        foot.SetParent(o, false);
        // Both parts start inactive, so finding them active after the exception proves that
        // ReActive shows them before it needs foot2.
        head.SetActive(false);
        foot.SetActive(false);
        var strand = o.AddComponent<BlackHead>();
        strand.head = head.Transform;
        strand.foot = foot.Transform;

        Assert.Throws<InvalidOperationException>(strand.ReActive);
        Assert.True(head.ActiveSelf && foot.ActiveSelf);
    }

    [Fact]
    public void A_level_0_target_pays_nothing_and_shows_plus_0_and_without_a_clip_hides_after_a_fifth_of_a_second()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.WhiteHead, hp: 1, level: 0, clip: false);
        s.Driver.Step();
        float coins = s.Coins;

        // Damage of 5 against 1 health kills a whitehead outright; the surplus leaves nothing
        // behind.
        e.Onhit(5);

        Assert.Equal(coins, s.Coins);
        Assert.Equal("+0", TargetStage.Out(NameCode.WorldCanvas).Single().Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.False(e.IsPlay);
        // Without a clip the delay is 0.2 s, and the checks at 0.15 s and 0.25 s stand on either
        // side of it.
        s.Driver.RunSeconds(0.15f);
        Assert.True(e.GameObject.ActiveSelf);
        s.Driver.RunSeconds(0.1f);
        Assert.False(e.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_plus_text_drifts_one_unit_on_each_axis_in_a_second_and_then_goes_back_to_its_pool()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.Pustule, hp: 1, at: new Vector3(2, 0.5f, 3));
        s.Driver.Step();
        e.Onhit(1);
        var text = TargetStage.Out(NameCode.WorldCanvas).Single();
        Assert.Equal(new Vector3(2, 0.5f, 3), text.Transform.Position);
        // The checks at 0.98 s and 1.03 s enclose the end of the one-second drift. The text keeps
        // its last position when it goes back, so the end point (3, 1.5, 4) can still be read from
        // the inactive object.
        s.Driver.RunSeconds(0.98f);
        Assert.True(text.ActiveSelf);
        s.Driver.RunSeconds(0.05f);
        Assert.False(text.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(3, 1.5f, 4), text.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_blackhead_that_dies_on_its_first_hit_hides_its_strand_at_once_and_lifts_its_feet_after_the_rise()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.BlackHead, hp: 2);
        s.Driver.Step();

        // Damage above the health kills here because it is the first hit, with no strand out yet.
        // On a later hit the same 3 against 2 leaves the blackhead alive.
        e.Onhit(3);

        var strand = e.blackHead!;
        Assert.True(e.Isdead);
        Assert.False(strand.GameObject.ActiveSelf);
        Assert.Single(TargetStage.Out(GameEnemy.LiquidExplosion));
        float footY = strand.foot!.Position.Y;
        // The strand object is already inactive, yet its movement runs on: the rise adds 0.1 in
        // the first half second, then the feet lift another 0.5 and are switched off by 0.77 s.
        s.Driver.RunSeconds(0.52f);
        Assert.False(strand.head!.GameObject.ActiveSelf);
        s.Driver.RunSeconds(0.25f);
        Assert.False(strand.foot.GameObject.ActiveSelf);
        Assert.False(strand.foot2!.GameObject.ActiveSelf);
        Assert.Equal(footY + 0.1f + 0.5f, strand.foot.Position.Y, 3);
    }

    [Fact]
    public void A_strand_handed_out_again_starts_at_its_own_length_with_head_and_feet_back_in_place()
    {
        using var s = new TargetStage();
        var first = s.Target(EnemyType.BlackHead, hp: 2, at: new Vector3(0, 0.3f, 4));
        s.Driver.Step();
        Hit(s, first, 1);
        // Health goes 2, 1, 0.5, so the target survives and the second hit stretches the rope
        // beyond its base length.
        Hit(s, first, 0.5f);
        Assert.True(first.blackHead!.rope!.RestLength > 0.2f);
        s.Driver.RunSeconds(1f);
        // Clearing the level gives the strand back; without it the second target could not receive
        // the same instance.
        s.Game.ClearLevel();
        Assert.Empty(s.Game.blackHeadList);

        var second = s.Target(EnemyType.BlackHead, hp: 2, at: new Vector3(1, 0.3f, 8));
        s.Driver.Step();
        second.Onhit(1);

        Assert.Same(first.blackHead, second.blackHead);
        var strand = second.blackHead!;
        Assert.Equal(0.2f, strand.rope!.RestLength, 5);
        Assert.True(strand.foot!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(-0.05f, 0, 0), strand.foot.LocalPosition);
    }

    [Fact]
    public void Activation_restores_only_the_health()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.BlackHead, hp: 10);
        s.Driver.Step();
        Hit(s, e, 1);
        Hit(s, e, 3);
        // Damage of 1 and 3 has taken the health to 6 and the press to about 0.4, so a reset of
        // either would show.
        float press = e.cyrTime;
        e.GameObject.SetActive(false);
        e.GameObject.SetActive(true);

        Assert.Equal(10f, e._hp);
        Assert.NotNull(e.blackHead);
        Assert.Equal(press, e.cyrTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Key_P_advances_the_press_a_quarter_only_in_developer_mode(bool developer)
    {
        using var s = new TargetStage();
        s.World.DeveloperMode = developer;
        var e = s.Target(EnemyType.WhiteHead, hp: 10);
        s.Driver.Step();
        Hit(s, e, 1);
        float from = e.cyrTime;

        // The key is down for a single frame, which gives a single advance: from about 0.1 to
        // about 0.35. The health stays at 9, since the key moves only the press.
        s.Driver.Input.KeyDown(Key.P);
        s.Driver.Step();
        s.Driver.Input.KeyUp(Key.P);
        s.Driver.RunUntil(() => !e.IsPlay, 200);

        if (developer) Assert.InRange(e.cyrTime - from, 0.25f, 0.25f + 1.5f / 60f);
        else Assert.Equal(from, e.cyrTime);
        Assert.Equal(9f, e._hp);
    }

    [Theory]
    [InlineData(true, 0.1f)]
    [InlineData(false, 0f)]
    public void Key_L_held_stretches_every_active_strand_each_frame_only_in_developer_mode(bool developer, float growth)
    {
        using var s = new TargetStage();
        s.World.DeveloperMode = developer;
        var a = s.Target(EnemyType.BlackHead, at: new Vector3(-1, 0.3f, 6));
        var b = s.Target(EnemyType.BlackHead, at: new Vector3(1, 0.3f, 6));
        s.Driver.Step();
        a.Onhit(1);
        b.Onhit(1);

        s.Driver.Input.KeyDown(Key.L);
        // Ten frames add 0.1 in all, 0.01 for each frame the key is held, and both strands must
        // grow alike.
        s.Driver.Step(10);

        Assert.Equal(0.2f + growth, a.blackHead!.rope!.RestLength, 4);
        Assert.Equal(0.2f + growth, b.blackHead!.rope!.RestLength, 4);
    }

    [Fact]
    public void A_clip_player_without_a_press_state_is_a_content_fault()
    {
        using var s = new TargetStage();
        var e = s.Target(EnemyType.WhiteHead, clip: false);
        var player = e.GameObject.AddComponent<ClipPlayer>();
        // The clip is the usual one but its state has another name, so looking up PressState finds
        // nothing.
        player.AddClip(TargetStage.PressClip(), "Squash");
        e.animation = player;
        s.Driver.Step();
        Assert.Throws<InvalidOperationException>(() => e.Onhit(1));
    }

    [Fact]
    public void The_fur_bob_moves_up_down_and_back_in_4_5_s_and_repeats()
    {
        using var s = new TargetStage();
        var o = new SceneObject("Fur");
        var strip = new SceneObject("Strip");
        strip.SetParent(o, false);
        o.AddComponent<FurManager>().Control = strip.Transform;

        // the bob starts in the first of these frames
        s.Driver.RunSeconds(1.5f);
        // One round is 4.5 s: 0.025 up at 1.5 s, 0.025 down at 3 s and back to zero at 4.5 s. The
        // last check, at 6 s, finds the first height again and so proves the repeat.
        Assert.Equal(0.025f, strip.Transform.LocalPosition.Y, 3);
        s.Driver.RunSeconds(1.5f);
        Assert.Equal(-0.025f, strip.Transform.LocalPosition.Y, 3);
        s.Driver.RunSeconds(1.5f);
        Assert.Equal(0f, strip.Transform.LocalPosition.Y, 3);
        s.Driver.RunSeconds(1.5f);
        Assert.Equal(0.025f, strip.Transform.LocalPosition.Y, 3);
    }
}
