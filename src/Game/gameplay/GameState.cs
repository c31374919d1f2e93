namespace MergeMarch.Game;

/// <summary>The process-wide game state, held in <see cref="GameManager.gameState"/>.</summary>
public enum GameState
{
    Ready = 0,
    Playing = 1,
    Pause = 2,
    End = 3,
    Fail = 4,
    Completed = 5,
}

/// <summary>The process-wide mode, copied from each level built; never stored.</summary>
public enum GameMode
{
    /// <summary>Tools of levels 1 to 7.</summary>
    Acne = 0,
    /// <summary>Tools of levels 11 to 17.</summary>
    Fur = 1,
}
