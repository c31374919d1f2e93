using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// An interface element that follows the pointer over the root named "ScreenUIManager", with a short scale bounce
/// on <see cref="OnClick"/> (bound in content). With <see cref="isEnable"/> off it hides itself whenever shown.
/// </summary>
public sealed class UIFollowMouse : Component
{
    public const string RootName = "ScreenUIManager";

    [RuntimeOnly] public Canvas? uiRoot;
    [RuntimeOnly] public RectTransform? rectTransform;
    [RuntimeOnly] public Vector2 pos;
    [RuntimeOnly] public Camera? _camera;
    [RuntimeOnly] public RectTransform? uiRootRectTransform;
    [RuntimeOnly] public Vector3 startScale;
    /// <summary>What the press bounce adds to the scale.</summary>
    public Vector3 offest;
    /// <summary>Whether the element is in use at all.</summary>
    public bool isEnable;

    protected override void OnEnable()
    {
        if (!isEnable) GameObject.SetActive(false);
    }

    protected override void OnStart()
    {
        rectTransform = GetComponent<RectTransform>();
        var root = World.Current.FindObject(RootName)
            ?? throw new InvalidOperationException($"no active object named '{RootName}' for the pointer follower '{GameObject.Path}'");
        uiRoot = root.GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"'{root.Path}' carries no interface root");
        _camera = root.GetComponent<Camera>();
        uiRootRectTransform = uiRoot.RectTransform;
        startScale = Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        if (isEnable) FollowMouseMove();
    }

    /// <summary>Moves the element to the pointer once.</summary>
    public void FollowMouseMove()
    {
        var root = uiRoot!;
        switch (root.RenderMode)
        {
            case RenderMode.ScreenSpaceCamera:
                Convert(root.WorldCamera);
                break;
            case RenderMode.ScreenSpaceOverlay:
                Convert(_camera);
                break;
            default:
                Log.Info("请选择正确的相机模式!");
                break;
        }
        rectTransform!.AnchoredPosition = pos;
    }

    // a ray that misses the root's plane keeps the last point
    void Convert(IScreenProjector? camera)
    {
        if (RectUtility.ScreenPointToLocalPointInRectangle(uiRootRectTransform!, Input.PointerPosition, camera, out var local))
            pos = local;
    }

    /// <summary>The press bounce: up by <see cref="offest"/> in 0.05 s and back in 0.05 s, restarted from the start scale.</summary>
    public void OnClick()
    {
        var t = Transform;
        if (t.IsTweening())
        {
            t.KillTweens();
            t.LocalScale = startScale;
        }
        t.ScaleTo(startScale + offest, 0.05f).OnComplete(() => t.ScaleTo(startScale, 0.05f));
    }
}
