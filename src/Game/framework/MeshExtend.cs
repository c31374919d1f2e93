using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Surface area and enclosed volume of an object's mesh in world units, in single precision.</summary>
public static class MeshExtend
{
    const string NoMeshFilter = "There is no 'MeshFilter' component!";

    /// <summary>The summed area of every triangle at the object's world scale; −1 (warned, callbackError called) without a mesh.</summary>
    public static float GetArea(Transform obj, Action? callbackError)
    {
        if (MeshOf(obj, callbackError) is not { } mesh) return -1f;
        var v = mesh.vertices;
        var s = obj.LossyScale;
        float total = 0f;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var tris = mesh.GetTriangles(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
                total += CalculateTriangleArea(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], s);
        }
        return total;
    }

    /// <summary>
    /// The enclosed volume at the object's world scale: signed tetrahedra against the unscaled vertex centre,
    /// summed over every triangle; −1 (warned, callbackError called) without a mesh.
    /// </summary>
    public static float GetVolume(Transform obj, Action? callbackError)
    {
        if (MeshOf(obj, callbackError) is not { } mesh) return -1f;
        var v = mesh.vertices;
        var s = obj.LossyScale;
        var center = GetCenter(v);
        float total = 0f;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var tris = mesh.GetTriangles(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
                total += CalculateVolumeOfTriangle(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], center, s);
        }
        return MathF.Abs(total);
    }

    /// <summary>Heron's formula on the points scaled component-wise.</summary>
    public static float CalculateTriangleArea(Vector3 point1, Vector3 point2, Vector3 point3, Vector3 lossyScale)
    {
        var p1 = point1 * lossyScale;
        var p2 = point2 * lossyScale;
        var p3 = point3 * lossyScale;
        float a = (p2 - p1).Length();
        float b = (p3 - p2).Length();
        float c = (p1 - p3).Length();
        float h = (a + b + c) * 0.5f;
        // rounding can push a flat triangle's product just below zero; its area is 0, not NaN
        return MathF.Sqrt(MathF.Max(0f, h * (h - a) * (h - b) * (h - c)));
    }

    /// <summary>The signed volume of the tetrahedron spanned by the scaled triangle and the reference point.</summary>
    public static float CalculateVolumeOfTriangle(Vector3 point1, Vector3 point2, Vector3 point3, Vector3 center, Vector3 lossyScale)
    {
        var a = point1 * lossyScale - center;
        var b = point2 * lossyScale - center;
        var c = point3 * lossyScale - center;
        return Vector3.Dot(c, Vector3.Cross(a, b)) / 6f;
    }

    public static Vector3 GetCenter(Vector3[] points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    static Mesh? MeshOf(Transform obj, Action? callbackError)
    {
        var mesh = obj.GameObject.GetComponent<MeshFilter>()?.mesh;
        if (mesh is not null) return mesh;
        Log.Warning(NoMeshFilter);
        callbackError?.Invoke();
        return null;
    }
}
