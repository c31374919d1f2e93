using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>What a gift box gives when it is opened.</summary>
public enum GiftType
{
    Money = 0,
    Tool = 1,
}

/// <summary>
/// A gift box on a board cell. Before the level starts a tap opens it into a tool of its level on the same cell,
/// or into 15 coins per level flown to the counter. The start press locks it.
/// </summary>
public sealed class Gift : Component
{
    public int Level = 1;
    [RuntimeOnly] public bool CanUse = true;
    [RuntimeOnly] public GiftType giftType;
    /// <summary>The cell the box stands on; the board sets it, content may link a template's own boxes.</summary>
    public ToolGrid? CurGird;
    /// <summary>Rest position in the cell's space.</summary>
    public Vector3 Localpos;
    [RuntimeOnly] public bool CanTouch = true;

    const int CoinsPerLevel = 15;
    const float RefreshDelay = 0.65f;

    // a box handed out again by its pool draws its content again
    protected override void OnEnable() => giftType = Rand.Range(0, 2) == 1 ? GiftType.Money : GiftType.Tool;

    public void Reset()
    {
        Transform.LocalPosition = Localpos;
        CanUse = true;
        CanTouch = true;
    }

    /// <summary>Links the box to a cell and resets it; it neither reparents the box nor clears the old cell.</summary>
    public void GoOtherGrid(ToolGrid grid)
    {
        CurGird = grid;
        grid.gift = this;
        Reset();
    }

    public void CloseTouch() => CanTouch = false;

    public void EnableTouch() => CanTouch = true;

    public void Hidemesh()
    {
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = false;
    }

    protected override void OnPointerDown()
    {
        if (!CanTouch) return;
        if (CanUse)
        {
            CanUse = false;
            LPoolManager.Release(NameCode.GiftExplosionPink, Transform.Position);
            var cell = CurGird!;
            if (giftType == GiftType.Tool)
                SingletonManager<GridManager>.Instance!.SpawnTool(cell, Level);
            else
            {
                SingletonManager<CoinManager>.Instance!.ShowCoins(Level * CoinsPerLevel,
                    () => ExtendTools.TweenForDelay(RefreshDelay, 1, RefreshBuyButton));
                // cleared at once, so the coins are paid only once
                Prefs.SetInt(cell.StorageKey, 0);
            }
            cell.gift = null;
            CurGird = null;
            GameObject.SetActive(false);
        }
        RefreshBuyButton();
    }

    static void RefreshBuyButton() => UIManager.GetPanel<IngamePanel>().UpdateBtn();
}

/// <summary>Marks a "Gift"-tagged track object as a chest: a tool that touches it books a box and marches on.</summary>
public sealed class Chest : Component { }
