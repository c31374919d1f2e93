using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Built-in meshes, unit-sized about the object's origin: Box 1×1×1; Sphere diameter 1; Cylinder diameter 1 and
/// height 2; Capsule diameter 1 and height 2; Plane 10×10 in the xz plane facing up; Quad 1×1 in the xy plane
/// facing −z (towards a camera that looks along +z); Cone base diameter 1 at y=−0.5, tip at y=+0.5.
/// </summary>
public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

/// <summary>Draws a built-in mesh with the object's transform and this renderer's own material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh = MeshKind.Box;
    /// <summary>The mesh's size and centre in the object's space, so a flat tile needs no scaled object.</summary>
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    /// <summary>Hidden renderers are skipped; the component's <see cref="Component.Enabled"/> flag does the same.</summary>
    public bool Visible = true;
    [Content] Material material = new();
    /// <summary>Content may list alternatives (a gate's two looks); code picks one with <see cref="Material"/>.</summary>
    public Material[]? Materials;

    /// <summary>This renderer's own material. Assigning copies the given one, so the source stays untouched.</summary>
    public Material Material
    {
        get => material;
        set => material = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Shortcut to the material tint.</summary>
    public Color Color
    {
        get => material.Color;
        set => material.Color = value;
    }

    /// <summary>True when the renderer should be drawn this frame.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;
}
