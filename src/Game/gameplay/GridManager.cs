using MergeMarch.Engine;

namespace MergeMarch.Game;

// Stand-in until the merge board lands: only the members the level flow calls.
/// <summary>The board of a level instance.</summary>
public class GridManager : SingletonManager<GridManager>
{
    /// <summary>Rebuilds the board from the store.</summary>
    public virtual void ReadGridData() { }

    /// <summary>The first free cell, or none.</summary>
    public virtual ToolGrid? GetEmptyGrid() => null;

    /// <summary>Places a pooled tool of the level on the cell.</summary>
    public virtual void SpawnTool(ToolGrid grid, int level) { }
}

// Stand-in until the merge board lands.
/// <summary>A board cell.</summary>
public class ToolGrid : Component { }
