using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Stretches an arc arrow from its own position to the pointer, taken at a depth in front of the main camera.</summary>
public class FollowMouseDemo : Component
{
    public ArrowRenderer? arrowRenderer;
    public float distanceFromScreen = 5f;

    protected override void OnUpdate()
    {
        var cam = LookAtCamera.FindMainCamera() ?? throw new InvalidOperationException("the arrow demo needs a main camera");
        var pointer = Input.PointerPosition;
        var end = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, distanceFromScreen));
        var arrow = arrowRenderer ?? throw new InvalidOperationException($"'{GameObject.Path}' has no arrow to draw");
        arrow.SetPositions(Transform.Position, end);
    }

    /// <summary>Hides the current arrow, takes the new one and shows it.</summary>
    public void SetRenderer(ArrowRenderer? value)
    {
        if (arrowRenderer != null) arrowRenderer!.GameObject.SetActive(false);
        arrowRenderer = value;
        if (arrowRenderer != null) arrowRenderer!.GameObject.SetActive(true);
    }
}
