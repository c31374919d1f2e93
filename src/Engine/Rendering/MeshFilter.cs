namespace MergeMarch.Engine;

/// <summary>Holds the mesh of its object.</summary>
public sealed class MeshFilter : Component
{
    [RuntimeOnly] public Mesh? mesh;
}
