using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// One cell of a merge board, on the cell layer (<see cref="NameCode.Grid"/>) so the tools' downward rays find it.
/// Its tool and gift links may be set in content for a template's starting pieces.
/// </summary>
public class ToolGrid : Component
{
    /// <summary>The drop highlight: 255, 235, 4 out of 255.</summary>
    public static readonly Color HighLightColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// The tool standing on the cell, or none. A dead tool stays here until the board is rebuilt. Set it through
    /// <see cref="SetTool"/> and <see cref="ClearGameTool"/> during play: the board keeps its level-over answer
    /// until a cell or a tool changes.
    /// </summary>
    public GameTool? gameTool;
    /// <summary>The gift box standing on the cell, or none.</summary>
    public Gift? gift;
    /// <summary>Suffix of the cell's storage key; unique within a board.</summary>
    public int Id;
    /// <summary>Reserved for a reward booked during play; a new level instance brings fresh cells.</summary>
    [RuntimeOnly] public bool occupied;

    /// <summary>The storage key of this cell's code.</summary>
    public string StorageKey => NameCode.ToolGrid + Id;

    public void SetTool(GameTool _gameTool)
    {
        gameTool = _gameTool;
        GridManager.ToolsChanged();
    }

    public void ClearGameTool()
    {
        gameTool = null;
        GridManager.ToolsChanged();
    }

    // the renderer owns its material instance, so one cell's colour never reaches the others
    public void HighLight() => GetComponent<MeshRenderer>()!.Color = HighLightColor;

    public void RevertColor() => GetComponent<MeshRenderer>()!.Color = Color.White;
}
