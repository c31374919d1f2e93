using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType : byte
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards, from the end value to the start value.</summary>
    Yoyo,
    /// <summary>Each loop adds the change again: 0→360 turns 360→720 in the second loop.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its Euler target.</summary>
public enum RotateMode : byte
{
    /// <summary>
    /// Interpolates the Euler angles axis by axis from the current ones (as the transform reports them, 0..360),
    /// so a target beyond 360° turns the full way: 0→720 spins twice, and 350→10 runs back through 180.
    /// </summary>
    Euler,
    /// <summary>The shortest turn between the two orientations (spherical interpolation).</summary>
    Shortest,
    /// <summary>The target is added to the current Euler angles; turns beyond 360° are kept.</summary>
    Add,
}

public enum PathType : byte
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>Which axes a path moves.</summary>
public enum PathMode : byte
{
    /// <summary>All three axes follow the points.</summary>
    Full3D,
    /// <summary>The points' y is ignored: the object keeps its start height.</summary>
    TopDown2D,
    /// <summary>The points' z is ignored: the object keeps its start depth.</summary>
    Sideways2D,
}

/// <summary>How a shake picks its swing directions.</summary>
public enum ShakeRandomnessMode : byte
{
    /// <summary>Each swing heads back the way the last one came, turned by up to the randomness angle.</summary>
    Full,
    /// <summary>The swings alternate exactly along one randomly chosen direction.</summary>
    Harmonic,
}

/// <summary>One component of a vector; W only for four-component values (colours, tween targets).</summary>
public enum Axis : byte { X, Y, Z, W }

/// <summary>
/// Something with tweenable vector properties addressed by number, so it can be tweened without a delegate per
/// start. Values travel as Vector4 (a float in X, a Vector2 in X and Y, a colour as RGBA).
/// </summary>
public interface ITweenTarget
{
    Vector4 GetTweenValue(int property);
    void SetTweenValue(int property, Vector4 value);
}
