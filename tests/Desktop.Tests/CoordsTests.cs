/*
 * Checks that Coords carries the engine's placements over to raylib's axes. The theory compares
 * two routes for the same local point: the engine transforms it and the result is converted, or
 * the point is converted and the converted matrix applied.
 */
using System.Numerics;
using MergeMarch.Desktop.Rendering;
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

public sealed class CoordsTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 1)]
    [InlineData(1, 2, 3, 0, 90, 0, 1)]
    [InlineData(-4, 0.5f, 7, 30, -45, 10, 2)]
    [InlineData(0, 0, 0, 80, 10, 170, 0.5f)]
    public void A_placement_draws_where_the_game_puts_each_point(float x, float y, float z, float ex, float ey, float ez, float s)
    {
        using var world = new World();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.EulerAngles = new Vector3(ex, ey, ez);
        // Unequal scales expose swapped axes: s = 2 gives (2, 4, 6). All are positive, so the
        // determinant checked below must be positive too, 0.75 for s = 0.5.
        o.Transform.LocalScale = new Vector3(s, s * 2, s * 3);
        var rl = Coords.ToRaylibMatrix(o.Transform.LocalToWorld);
        // The zero point tests the translation alone, the unit vectors one axis each.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.7f, 0.2f) })
        {
            var gameWorld = o.Transform.TransformPoint(local);
            var drawn = Coords.Apply(rl, Coords.ToRaylib(local));
            Assert.True(Vector3.Distance(Coords.ToRaylib(gameWorld), drawn) < 1e-4f, $"{local}: {Coords.ToRaylib(gameWorld)} vs {drawn}");
        }
        // a proper rotation stays proper, so faces keep their winding and back-face culling stays right
        Assert.True(Matrix4x4.Transpose(rl).GetDeterminant() > 0);
    }

    [Fact]
    public void Forward_in_the_game_is_away_from_a_raylib_viewer()
    {
        // raylib looks down −z by default: game +z must land on raylib −z
        Assert.Equal(new Vector3(0, 0, -1), Coords.ToRaylib(Vector3.UnitZ));
    }
}
