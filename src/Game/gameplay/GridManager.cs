using MergeMarch.Engine;

namespace MergeMarch.Game;

// Stand-in until the merge board lands: only the members the level flow and the panels call.
/// <summary>The board of a level instance.</summary>
public class GridManager : SingletonManager<GridManager>
{
    [RuntimeOnly] public List<ToolGrid> GridList = new();

    protected override void OnStart() => GridList = GetComponentsInChildren<ToolGrid>();

    /// <summary>Rebuilds the board from the store.</summary>
    public virtual void ReadGridData() => GridList = GetComponentsInChildren<ToolGrid>();

    /// <summary>The first free cell, or none.</summary>
    public virtual ToolGrid? GetEmptyGrid()
    {
        foreach (var g in GridList)
            if (g.gameTool == null && g.gift == null && !g.occupied) return g;
        return null;
    }

    /// <summary>Places a pooled tool of the level on the cell.</summary>
    public virtual void SpawnTool(ToolGrid toolGrid, int level)
    {
        var obj = LPoolManager.Release(NameCode.Tool + level, toolGrid.Transform.Position);
        var tool = obj.GetComponent<GameTool>()!;
        obj.SetParent(toolGrid.GameObject, true);
        tool.CurGrid = toolGrid;
        toolGrid.gameTool = tool;
    }

    public virtual void SaveGridData() { }

    public virtual void Blowup(float _scale) { }

    public virtual void BlowDown(float _scale) { }
}

// Stand-in until the merge board lands.
/// <summary>A board cell.</summary>
public class ToolGrid : Component
{
    public GameTool? gameTool;
    public Gift? gift;
    public int Id;
    [RuntimeOnly] public bool occupied;
}

// Stand-in until the merge board lands.
/// <summary>A tool on the board.</summary>
public class GameTool : Component
{
    public int Level = 1;
    public float Attack = 1f;
    public ToolGrid? CurGrid;
    [RuntimeOnly] public bool enableDrag = true;
    [RuntimeOnly] public bool IsWorkAble;
    [RuntimeOnly] public bool Isdead;
    [RuntimeOnly] public bool GetEnd;

    public void WorkStart()
    {
        if (GameManager.gameState == GameState.Playing) IsWorkAble = true;
        enableDrag = false;
    }
}

// Stand-in until the merge board lands.
/// <summary>A gift box on a cell.</summary>
public class Gift : Component
{
    public int Level = 1;
    [RuntimeOnly] public bool CanTouch = true;

    public void CloseTouch() => CanTouch = false;
}
