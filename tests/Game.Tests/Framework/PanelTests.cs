/*
 * Checks how UIManager registers panels, how a panel collects its images and labels, and what a
 * duplicate does to the registration. Root builds a canvas with a UIManager and lets the test hang
 * its panels below it before the tree joins the world, because the panels are collected at that
 * moment. The tests then find, show and hide them by class through the static UIManager methods.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>
/// Panels are looked up by class, so telling two of them apart takes two classes, even empty ones.
/// </summary>
public sealed class PlainPanel : BaseUIManager { }
public sealed class OtherPanel : BaseUIManager { }

public sealed class PanelTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    SceneObject Root(Action<SceneObject> build)
    {
        var ui = Obj("UIRoot").Add<Canvas>().Add<UIManager>();
        build(ui);
        _world.AddToScene(ui);
        return ui;
    }

    [Fact]
    public void An_inactive_panel_is_registered_and_fills_its_lists_only_when_first_shown()
    {
        PlainPanel? panel = null;
        Root(ui =>
        {
            var p = Obj("Panel", ui, active: false).Add<RectTransform>();
            panel = p.With<PlainPanel>();
            Obj("Icon", p).Add<Image>();
            Obj("Hidden", p, active: false).Add<Label>();
        });

        Assert.Same(panel, UIManager.GetPanel<PlainPanel>());
        // Registration does not need the panel to be active, but the panel fills its lists itself
        // on first being shown. Code that reads them earlier finds them empty.
        Assert.Empty(panel!.imagelist);

        UIManager.ShowPanel<PlainPanel>();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(panel.ShowIng);
        Assert.Single(panel.imagelist);
        // The label object is inactive, yet it is collected along with the active image.
        Assert.Single(panel.textlist);
        Assert.NotNull(panel.rect);

        UIManager.HidePanel<PlainPanel>();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.ShowIng);
    }

    [Fact]
    public void UIToScale_skips_only_the_element_named_except_inactive_ones_included()
    {
        PlainPanel? panel = null;
        Root(ui =>
        {
            var p = Obj("Panel", ui);
            panel = p.With<PlainPanel>();
            Obj("Keep", p).Add<Image>();
            Obj("A", p).Add<Image>();
            Obj("B", p, active: false).Add<Label>();
        });

        panel!.UIToScale(new Vector3(2, 2, 2), "Keep");

        // The lists follow hierarchy order, so index 0 is "Keep" and index 1 is "A".
        Assert.Equal(Vector3.One, panel.imagelist[0].Transform.LocalScale);
        Assert.Equal(new Vector3(2, 2, 2), panel.imagelist[1].Transform.LocalScale);
        Assert.Equal(new Vector3(2, 2, 2), panel.textlist[0].Transform.LocalScale);
    }

    [Fact]
    public void A_missing_panel_is_a_key_not_found_error_and_a_duplicate_stops_the_fill()
    {
        Root(ui =>
        {
            Obj("P1", ui).Add<PlainPanel>();
            Obj("P2", ui).Add<PlainPanel>();
            // This panel is valid, but it comes after the duplicate P2, whose failed registration
            // ends the loop before it is reached.
            Obj("O", ui).Add<OtherPanel>();
        });

        Assert.Equal("P1", UIManager.GetPanel<PlainPanel>().Name);
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<OtherPanel>());
        Assert.Contains(_log.Errors, e => e.Contains(nameof(ArgumentException)) && e.Contains("UIManager"));
    }

    [Fact]
    public void A_second_interface_root_empties_the_slot_at_the_end_of_the_frame()
    {
        Root(_ => { });
        var second = Obj("Second").Add<UIManager>();
        _world.AddToScene(second);
        new HeadlessDriver(_world).Step();
        // The second root does not take over the slot: after one frame it holds neither of the
        // two.
        Assert.Null(UIManager.Instance);
    }
}
