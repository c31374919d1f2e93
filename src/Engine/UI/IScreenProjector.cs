using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// What the interface needs from a rendering camera. Screen points are pixels with the origin at the bottom-left
/// and y up; the z of a screen point is its depth, the distance in world units in front of the camera along
/// its view axis.
/// </summary>
public interface IScreenProjector
{
    Vector3 WorldToScreenPoint(Vector3 world);
    Vector3 ScreenToWorldPoint(Vector3 screen);
}
