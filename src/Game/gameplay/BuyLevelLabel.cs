using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The buy button's level caption on the label of its object: "Lv." and the level of the tool the button buys in
/// the current mode (1 on acne boards, 11 on fur boards). Written when the mode changes, so it costs nothing per
/// frame.
/// </summary>
public sealed class BuyLevelLabel : Component
{
    public string prefix = "Lv.";

    [RuntimeOnly] Label? _label;
    [RuntimeOnly] GameMode? _shown;

    protected override void OnCreate() => _label = GetComponent<Label>()
        ?? throw new InvalidOperationException($"buy level caption '{GameObject.Path}' has no label");

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        var mode = GameManager.gameMode;
        if (_shown == mode || _label is null) return;
        _shown = mode;
        _label.Text = prefix + IngamePanel.ToolLevelFor(mode).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
