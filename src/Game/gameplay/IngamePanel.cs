namespace MergeMarch.Game;

// Stand-in until the pre-level panel lands: only the members the level flow calls.
/// <summary>The pre-level panel with the start and buy buttons.</summary>
public class IngamePanel : BaseUIManager
{
    /// <summary>Records the panel's shown height, once per run.</summary>
    public virtual void InOtherStart() { }

    /// <summary>Slides the panel in.</summary>
    public virtual void ShowPanel() { }

    /// <summary>Refreshes the buy button's state.</summary>
    public virtual void UpdateBtn() { }
}
