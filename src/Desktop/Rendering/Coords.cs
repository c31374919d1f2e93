using System.Numerics;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// The one place where game space (y up, +z forward, left-handed) becomes raylib space (right-handed): z flips.
/// A game placement M (row vectors) becomes S·M·S with S = diag(1, 1, −1), then is transposed into raylib's
/// column-vector matrices.
/// </summary>
internal static class Coords
{
    static readonly Matrix4x4 S = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Vector3 FromRaylib(Vector3 rl) => new(rl.X, rl.Y, -rl.Z);

    /// <summary>The raylib model matrix of a game local-to-world matrix.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(S * gameLocalToWorld * S);

    /// <summary>Applies a raylib (column-vector) matrix to a point, the way the GPU does.</summary>
    public static Vector3 Apply(Matrix4x4 raylibMatrix, Vector3 p) => Vector3.Transform(p, Matrix4x4.Transpose(raylibMatrix));
}
