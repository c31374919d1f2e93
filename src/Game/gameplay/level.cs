using MergeMarch.Engine;

namespace MergeMarch.Game;

// content names the descriptor by this exact lower-case class name
#pragma warning disable CS8981
/// <summary>The descriptor on the root of every level template: the id reported to the SDK and the level's mode.</summary>
public sealed class level : SingletonManager<level>
{
    /// <summary>The template's own id, not the level number.</summary>
    public int LevelID;
    public GameMode gameMode;
}
#pragma warning restore CS8981

/// <summary>Per-level camera and star-time thresholds.</summary>
public sealed class LevelMessage : Component
{
    public VirtualCamera? levelCamera;
    public int threeStarNeedTime;
    public int secondStarNeedTime;

    public VirtualCamera? LevelCamera => levelCamera;

    /// <summary>3 stars up to <see cref="threeStarNeedTime"/>, 2 up to <see cref="secondStarNeedTime"/>, else 1.</summary>
    public int GetLevelStartLevel(int time)
    {
        if (time <= threeStarNeedTime) return 3;
        if (time <= secondStarNeedTime) return 2;
        return 1;
    }
}
