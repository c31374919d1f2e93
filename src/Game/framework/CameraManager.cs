namespace MergeMarch.Game;

// Stand-in until the camera director lands: only the member the game state calls.
/// <summary>The camera director.</summary>
public class CameraManager : BaseFuncManager
{
    /// <summary>Snaps the virtual cameras back to their content settings.</summary>
    public virtual void HaulBackVirtualCameraByDampingZero() { }
}
