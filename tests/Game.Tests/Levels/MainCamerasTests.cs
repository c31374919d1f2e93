using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Levels;

/// <summary>What the main scene's cameras show at 540x960, and the camera director's content.</summary>
public sealed class MainCamerasTests
{
    /// <summary>The screen y of the top edge of the pre-level panel once it has slid in.</summary>
    static float PanelTop(RealGame g)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Assert.True(RectUtility.GetScreenCorners(g.Ingame.GetComponent<RectTransform>()!, null, corners));
        return MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
    }

    static bool OnScreen(Vector3 p, Camera cam, float bottom = 0f, float top = 960f)
    {
        var s = cam.WorldToScreenPoint(p);
        return s.Z > 0 && s.X > 0 && s.X < cam.PixelWidth && s.Y > bottom && s.Y < top;
    }

    [Fact]
    public void The_board_camera_shows_every_cell_above_the_panel_and_the_first_targets_below_the_hud()
    {
        using var g = new RealGame();
        g.RunSeconds(1.2f);
        var cam = g.Camera;
        float panelTop = PanelTop(g);
        Assert.InRange(panelTop, 150f, 400f);
        foreach (var cell in g.Board.GridList)
        {
            var c = cell.Transform.Position + new Vector3(0f, 0.5f, 0f);
            // the whole tile, corners included, sits between the panel and the middle of the screen
            foreach (var d in new[] { new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 0, 0.6f), Vector3.Zero })
                Assert.True(OnScreen(c + d, cam, panelTop, 560f), $"cell {cell.Id} at {cam.WorldToScreenPoint(c + d)}");
        }
        // cells look like tiles of a board, not like walls: about as wide on screen as they are deep
        var near = cam.WorldToScreenPoint(g.Cell(6).Transform.Position + new Vector3(-0.6f, 0.5f, -0.6f));
        var far = cam.WorldToScreenPoint(g.Cell(6).Transform.Position + new Vector3(0.6f, 0.5f, 0.6f));
        Assert.InRange(MathF.Abs(far.X - near.X), 50f, 120f);
        Assert.InRange(MathF.Abs(far.Y - near.Y), 40f, 120f);
        foreach (var e in g.Level.GetComponentsInChildren<GameEnemy>())
            Assert.True(OnScreen(e.Transform.Position, cam, panelTop, 860f), e.GameObject.Path);
    }

    [Fact]
    public void The_play_camera_keeps_the_foremost_tool_in_view_all_along_the_march()
    {
        using var g = new RealGame();
        g.DragTool(0, 2);
        var tool = g.ToolOn(2)!;
        g.PressStart();
        int seen = 0;
        bool over = false;
        while (!over)
        {
            g.RunSeconds(0.25f);
            over = GameManager.gameState != GameState.Playing;
            // once the blend is over, the follow view shows the tool in the lower half of the screen
            if (g.Camera.GetComponent<CameraBrain>()!.IsBlending || tool.Transform.Position.Z < 0f) continue;
            Assert.True(OnScreen(tool.Transform.Position, g.Camera, 60f, 480f), $"tool at {g.Camera.WorldToScreenPoint(tool.Transform.Position)}");
            seen++;
        }
        Assert.True(seen > 10);
        Assert.Equal(GameState.Completed, GameManager.gameState);
    }

    [Fact]
    public void The_director_snaps_the_play_camera_back_onto_the_follow_anchor_and_restores_its_blend_and_damping()
    {
        using var g = new RealGame();
        var director = FuncManager.GetManager<CameraManager>();
        var entry = director.GetCamera(CameraType.MainCamera)!;
        var play = g.Find("VCamPlay").GetComponent<VirtualCamera>()!;
        Assert.Same(play, entry.Camera);
        var anchor = SingletonManager<PlayerController>.Instance!;
        Assert.Same(play.Follow, anchor.Transform);
        var brain = g.Camera.GetComponent<CameraBrain>()!;

        SingletonManager<GameManager>.Instance!.ChangeGameState(GameState.Ready);
        Assert.Equal(CameraBlendStyle.Cut, brain.DefaultBlend.Style);
        Assert.Equal(0f, play.ZDamping);
        Assert.Same(anchor.Transform, play.Follow);

        g.RunSeconds(0.2f);
        Assert.Equal(entry.blendDefinitionstyle, brain.DefaultBlend.Style);
        Assert.Equal(CameraBlendStyle.EaseInOut, brain.DefaultBlend.Style);
        Assert.Equal((0.5f, 0.5f, 0.5f), (play.XDamping, play.YDamping, play.ZDamping));
        Assert.Empty(g.Log.Errors);
    }
}
