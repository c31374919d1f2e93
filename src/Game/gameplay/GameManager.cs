using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The spine of play: the process-wide state and mode, the publisher SDK, the two level-view cameras, and the
/// turn of a finished level into a completed or a failed one. Reach it through SingletonManager&lt;GameManager&gt;.Instance.
/// </summary>
public sealed class GameManager : SingletonManager<GameManager>
{
    public static GameState gameState = GameState.Ready;
    public static GameMode gameMode = GameMode.Acne;

    [RuntimeOnly] public object? simulationScene;
    [RuntimeOnly] public object? physicsScene;
    /// <summary>Set by the board's level-over test when a tool reached the end; chooses completed over failed.</summary>
    [RuntimeOnly] public bool levelWinllWin;
    /// <summary>The strands pulled out in the current level.</summary>
    [RuntimeOnly] public List<BlackHead> blackHeadList = new();
    /// <summary>The overview camera of the ready board.</summary>
    public VirtualCamera? virtualCamera1;
    /// <summary>The play camera; its follow target is reset at every start.</summary>
    public VirtualCamera? virtualCamera2;
    [RuntimeOnly] public bool isSDKLoad;

    /// <summary>Where the play camera's follow target goes at every start, in its parent's space.</summary>
    static readonly Vector3 PlayFollowStart = new(0f, -4.48f, -9.12f);

    static PublisherSdk Sdk => World.Current.GetService<PublisherSdk>()!;

    protected override void OnCreate()
    {
        // the SDK starts before the slot is taken
        Sdk.Initialize(OnVelmoraReady);
        base.OnCreate();
    }

    protected override void OnUpdate()
    {
        // development keys; a desktop keyboard must not erase a player's progress by accident
        if (!World.Current.DeveloperMode) return;
        if (Input.GetKeyDown(Key.A))
        {
            var grid = SingletonManager<GridManager>.Instance;
            if (grid != null && grid.GetEmptyGrid() is { } cell) grid.SpawnTool(cell, 1);
        }
        if (Input.GetKeyDown(Key.C)) Prefs.DeleteAll();
    }

    /// <summary>Start of play: the pre-level start button.</summary>
    public void GameStart()
    {
        ChangeGameState(GameState.Playing);
        levelWinllWin = false;
        ShowCam2();
    }

    /// <summary>Stores the state, then runs its entry action.</summary>
    public void ChangeGameState(GameState state)
    {
        gameState = state;
        switch (state)
        {
            case GameState.Ready:
                FuncManager.GetManager<CameraManager>().HaulBackVirtualCameraByDampingZero();
                break;
            case GameState.Fail:
                UIManager.GetPanel<RestartPanel>().Show();
                break;
            case GameState.Completed:
                UIManager.GetPanel<NextLevelPanel>().Show();
                break;
        }
    }

    public void LevelCompleted()
    {
        Sdk.ReportLevelCompleted(SingletonManager<level>.Instance!.LevelID);
        ChangeGameState(GameState.Completed);
        // already active: this only makes its button interactable again
        UIManager.GetPanel<NextLevelPanel>().Show();
    }

    public void LevelFail()
    {
        Sdk.ReportLevelFailed(SingletonManager<level>.Instance!.LevelID);
        ChangeGameState(GameState.Fail);
        // a lost level restarts at once; the state stays Fail until the next start press
        FuncManager.GetManager<LevelManager>().ReStartLevel();
    }

    /// <summary>Deactivates every live strand (its pool may hand it out again) and empties the list.</summary>
    public void ClearLevel()
    {
        while (blackHeadList.Count > 0)
        {
            blackHeadList[0].GameObject.SetActive(false);
            blackHeadList.RemoveAt(0);
        }
    }

    /// <summary>The overview of the ready board.</summary>
    public void ShowCam1()
    {
        virtualCamera1!.Priority = 2;
        virtualCamera2!.Priority = -1;
    }

    /// <summary>The play view; its follow target goes back to the start of the track.</summary>
    public void ShowCam2()
    {
        virtualCamera1!.Priority = 2;
        virtualCamera2!.Priority = 3;
        virtualCamera2.Follow!.LocalPosition = PlayFollowStart;
    }

    public void OnVelmoraReady() => isSDKLoad = true;
}
