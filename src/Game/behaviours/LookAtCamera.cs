using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>A billboard: in each physics step its rotation becomes the main camera's (or its reverse).</summary>
public class LookAtCamera : Component
{
    /// <summary>The main camera's transform, taken at creation.</summary>
    public Transform? target;
    /// <summary>While true the object is never turned.</summary>
    public bool once;
    /// <summary>Face opposite to the camera.</summary>
    public bool reverse;

    protected override void OnCreate() => target = FindMainCamera()?.Transform;

    // cameras register when they are enabled, which in a scene load comes after every creation step
    internal static Camera? FindMainCamera()
    {
        if (Camera.Main is { } main) return main;
        foreach (var c in World.Current.FindAll<Camera>())
            if (c.Enabled && c.CompareTag(Camera.MainCameraTag)) return c;
        return null;
    }

    protected override void OnPhysicsStep()
    {
        if (once) return;
        Turn();
    }

    void Turn()
    {
        if (target is null) return;
        var direction = reverse ? -target.Forward : target.Forward;
        Transform.Rotation = Transform.LookRotation(direction, target.Up);
    }
}
