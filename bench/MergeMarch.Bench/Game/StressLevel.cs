using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Bench.Game;

/// <summary>
/// A generated acne level built from the real templates: one lane per tool, each a cell with a starting tool and a
/// row of targets (whiteheads, blackheads and pustules in turn) in front of it, and one end reward across all lanes.
/// </summary>
internal static class StressLevel
{
    const float LaneWidth = 1.4f;
    const float CellZ = -2.4f;
    const float FirstTargetZ = 2f;
    const float TargetGap = 1.5f;
    static readonly string[] TargetKinds = ["Whitehead", "Blackhead", "Pustule"];

    public static SceneObject Build(TemplateRegistry templates, int tools, int targets, string toolTemplate = "Tool2")
    {
        var root = SceneObject.CreateDetached($"Stress_{tools}x{targets}");
        var lvl = root.AddComponent<level>();
        lvl.LevelID = 900 + tools;
        lvl.gameMode = GameMode.Acne;
        var message = root.AddComponent<LevelMessage>();
        message.threeStarNeedTime = 20;
        message.secondStarNeedTime = 40;

        var board = Child(root, "Board");
        board.AddComponent<GridManager>();
        var track = Child(root, "Track");
        var targetRoot = Child(root, "Targets");

        var cellTemplate = templates.Get("Cell");
        var tool = templates.Get(toolTemplate);
        int lanes = tools;
        int perLaneMax = (targets + lanes - 1) / lanes;
        int placed = 0;
        for (int i = 0; i < lanes; i++)
        {
            float x = (i - (lanes - 1) * 0.5f) * LaneWidth;
            var cell = Clone(cellTemplate, board, $"Cell{i}", new Vector3(x, -0.5f, CellZ));
            var grid = cell.GetComponent<ToolGrid>()!;
            // ids apart from the shipped levels' cells, so the stored board of level 1 is left alone
            grid.Id = 10_000 + i;
            var t = Clone(tool, cell, tool.Name, new Vector3(0f, 0.5f, 0f));
            var gameTool = t.GetComponent<GameTool>()!;
            gameTool.CurGrid = grid;
            grid.gameTool = gameTool;

            int inLane = Math.Min(perLaneMax, targets - placed);
            for (int j = 0; j < inLane; j++)
            {
                var kind = templates.Get(TargetKinds[(i + j) % TargetKinds.Length]);
                Clone(kind, targetRoot, $"{kind.Name}{i}_{j}", new Vector3(x, 0.3f, FirstTargetZ + j * TargetGap));
            }
            placed += inLane;
        }

        // the track's ground and end reward, as level 1 has them, widened over every lane
        var shipped = templates.Get("Level_A1").FindChild("Track")!;
        float width = lanes * LaneWidth + 3f;
        float endZ = FirstTargetZ + perLaneMax * TargetGap + 6f;
        var ground = Clone(shipped.FindChild("Ground")!, track, "Ground", new Vector3(0f, -0.1f, endZ * 0.5f));
        ground.Transform.LocalScale = new Vector3(width, 0.2f, endZ + 6f);
        var end = Clone(shipped.FindChild("EndReward")!, track, "EndReward", new Vector3(0f, 0.6f, endZ));
        var s = end.Transform.LocalScale;
        end.Transform.LocalScale = new Vector3(width, s.Y, s.Z);
        return root;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateDetached(name);
        o.SetParent(parent, false);
        return o;
    }

    static SceneObject Clone(SceneObject template, SceneObject parent, string name, Vector3 localPosition)
    {
        var o = Cloner.CloneDetached(template);
        o.Name = name;
        o.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
