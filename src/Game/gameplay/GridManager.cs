using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The merge board of a level instance: its cells, the first free cell, the level-over test, placing pooled
/// tools and gift boxes, the tools' size pulses, and the stored board (one int per cell under "ToolGrid" + id).
/// Stored codes: 0 empty, 1..99 a tool of that level, 100 nothing, 101 and above a gift box of level code - 100.
/// </summary>
public class GridManager : SingletonManager<GridManager>
{
    [RuntimeOnly] public List<ToolGrid> GridList = new();
    public bool Win;

    static readonly Vector3 SpawnOffset = new(0f, 1f, 0f);
    const float PulseTime = 0.4f;
    const float RestScale = 0.4f;

    protected override void OnStart() => CollectGrids();

    /// <summary>Every active cell at or below the board, in hierarchy order.</summary>
    void CollectGrids()
    {
        GridList = GetComponentsInChildren<ToolGrid>();
        ToolsChanged();
    }

    // Every tool asks after each of its contacts whether the level is over, and the walk over the cells made that
    // cost grow with tools times contacts. The answer (and whether the walk marks the level as won) is kept until
    // a tool dies, revives, reaches the end, is destroyed or changes cell, or the cell list changes.
    static int _toolsVersion;
    int _overVersion = -1;
    List<ToolGrid>? _overList;
    int _overCount;
    bool _over, _overWins;

    /// <summary>Tells every board that a tool's state or a cell's tool changed.</summary>
    public static void ToolsChanged() => _toolsVersion++;

    /// <summary>The first cell with no tool, no gift box and no booked reward, or none.</summary>
    public virtual ToolGrid? GetEmptyGrid()
    {
        foreach (var g in GridList)
            if (g.gameTool == null && g.gift == null && !g.occupied) return g;
        return null;
    }

    /// <summary>
    /// True when no cell holds a live tool short of the end. On the way, a tool at the end marks the level as won.
    /// A board without tools gives true.
    /// </summary>
    public bool LevelOver()
    {
        if (_overVersion != _toolsVersion || !ReferenceEquals(_overList, GridList) || _overCount != GridList.Count)
        {
            _over = WalkLevelOver(out _overWins);
            _overVersion = _toolsVersion;
            _overList = GridList;
            _overCount = GridList.Count;
        }
        if (_overWins) SingletonManager<GameManager>.Instance!.levelWinllWin = true;
        return _over;
    }

    bool WalkLevelOver(out bool wins)
    {
        wins = false;
        foreach (var g in GridList)
        {
            var tool = g.gameTool;
            if (tool == null) continue;
            if (tool.GetEnd)
            {
                wins = true;
                continue;
            }
            if (tool.Isdead) continue;
            return false;
        }
        return true;
    }

    /// <summary>A pooled tool of the level on the cell; raises the current mode's stored highest level.</summary>
    public virtual void SpawnTool(ToolGrid toolGrid, int level)
    {
        var obj = LPoolManager.Release(NameCode.Tool + level, toolGrid.Transform.Position + SpawnOffset);
        obj.GetComponent<GameTool>()!.GoOtherGrid(toolGrid);
        if (GameManager.gameMode == GameMode.Fur)
        {
            if (level > Prefs.GetInt(NameCode.MaxFurToolLevel, 11)) Prefs.SetInt(NameCode.MaxFurToolLevel, level);
        }
        else if (GameManager.gameMode == GameMode.Acne)
        {
            if (level > Prefs.GetInt(NameCode.MaxAceneToolLevel, 1)) Prefs.SetInt(NameCode.MaxAceneToolLevel, level);
        }
    }

    /// <summary>A pooled gift box on the cell; <paramref name="level"/> is the stored code, 101 and above.</summary>
    public void SpawnGift(ToolGrid toolGrid, int level)
    {
        var obj = LPoolManager.Release(NameCode.Gift, toolGrid.Transform.Position + SpawnOffset);
        var gift = obj.GetComponent<Gift>()!;
        gift.Transform.SetParent(toolGrid.Transform, true);
        gift.CurGird = toolGrid;
        gift.Level = level - 100;
        toolGrid.gift = gift;
        gift.Reset();
    }

    /// <summary>Scales every tool on the board by the factor in 0.4 s.</summary>
    public void Blowup(float _scale)
    {
        foreach (var g in GridList)
            if (g.gameTool != null)
            {
                var t = g.gameTool.Transform;
                t.ScaleTo(t.LocalScale * _scale, PulseTime);
            }
    }

    /// <summary>Scales every tool on the board to 0.4 in 0.4 s; the argument is not used.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "callers pass a scale; the shrink is always to the rest scale")]
    public void BlowDown(float _scale)
    {
        foreach (var g in GridList)
            if (g.gameTool != null) g.gameTool.Transform.ScaleTo(new Vector3(RestScale), PulseTime);
    }

    /// <summary>Stores every cell: the tool's level, else the gift's level + 100, else 0.</summary>
    public void SaveGridData()
    {
        foreach (var g in GridList)
        {
            int code = g.gameTool != null ? g.gameTool.Level
                : g.gift != null ? g.gift.Level + 100
                : 0;
            Prefs.SetInt(g.StorageKey, code);
        }
    }

    /// <summary>When any cell has a stored code, takes every tool and gift box off the board.</summary>
    public void ClearGrids()
    {
        bool any = false;
        foreach (var g in GridList)
            if (Prefs.GetInt(g.StorageKey, 0) != 0) any = true;
        if (!any) return;
        foreach (var g in GridList)
        {
            if (g.gameTool != null)
            {
                g.gameTool.GameObject.SetActive(false);
                g.gameTool.CurGrid = null;
                g.ClearGameTool();
            }
            if (g.gift != null)
            {
                g.gift.GameObject.SetActive(false);
                g.gift.CurGird = null;
                g.gift = null;
            }
        }
    }

    /// <summary>Rebuilds the board from the store. A code that cannot be built leaves its cell empty and its key untouched.</summary>
    public virtual void ReadGridData()
    {
        CollectGrids();
        ClearGrids();
        foreach (var g in GridList)
        {
            int code = Prefs.GetInt(g.StorageKey, 0);
            if (code == 0) continue;
            if (g.gameTool != null && g.gift == null) continue;
            if (code == 100) continue;
            if (!CanBuild(code))
            {
                // a damaged or foreign value must not lock the game at every build of this board
                Log.Error($"{g.StorageKey} = {code}: no tool or gift box can be built from it; the cell stays empty");
                continue;
            }
            if (code < 100)
            {
                Log.Info("SpawnTool = " + code);
                SpawnTool(g, code);
            }
            else
            {
                Log.Info("SpawnGift = " + code);
                SpawnGift(g, code);
            }
        }
    }

    /// <summary>Whether the pools can build a stored code: a tool template for its level, and for a box also the box and its tool.</summary>
    static bool CanBuild(int code)
    {
        if (code is > 0 and < 100) return LPoolManager.TryGetPool(NameCode.Tool + code, out _);
        if (code > 100) return LPoolManager.TryGetPool(NameCode.Gift, out _) && LPoolManager.TryGetPool(NameCode.Tool + (code - 100), out _);
        return false;
    }
}
