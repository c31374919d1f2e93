using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>Vertices in local space and one triangle index list per sub-mesh.</summary>
public sealed class Mesh
{
    readonly List<int[]> _subMeshes = new();

    public Vector3[] vertices = [];

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>The index triples of a sub-mesh (a copy).</summary>
    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void AddSubMesh(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("a triangle list holds index triples", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), i, "index outside the vertices");
        _subMeshes.Add((int[])triangles.Clone());
    }

    /// <summary>A closed 1×1×1 box about the origin, its faces wound outwards, as the built-in box is drawn.</summary>
    public static Mesh Box()
    {
        var m = new Mesh
        {
            vertices =
            [
                new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
                new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
            ],
        };
        m.AddSubMesh(
        [
            0, 2, 1, 0, 3, 2, // -z
            4, 5, 6, 4, 6, 7, // +z
            0, 1, 5, 0, 5, 4, // -y
            3, 7, 6, 3, 6, 2, // +y
            0, 4, 7, 0, 7, 3, // -x
            1, 2, 6, 1, 6, 5, // +x
        ]);
        return m;
    }
}
