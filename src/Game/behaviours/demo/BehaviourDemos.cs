using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Demo only: the engine stores hand IK goals but has no limb solver, so this places a hand object at its goal,
/// blended by the goal's weight from the hand's rest position. Put it on a child of the animated object so it
/// runs after the animation component's late step.
/// </summary>
public class IKHandView : Component
{
    public Animator? animator;
    public AvatarIKGoal goal = AvatarIKGoal.RightHand;
    public Transform? hand;

    Vector3 _rest;
    bool _hasRest;

    protected override void OnLateUpdate()
    {
        if (animator == null || hand is null) return;
        if (!_hasRest) { _rest = hand.LocalPosition; _hasRest = true; }
        var g = animator!.GetIKGoal(goal);
        var restWorld = hand.Parent is { } p ? p.TransformPoint(_rest) : _rest;
        hand.Position = Vector3.Lerp(restWorld, g.Position, g.PositionWeight);
    }
}

/// <summary>
/// Demo only: toggles the "Run" flag every <see cref="interval"/> seconds through the controller and adds a
/// footstep event to the clip named <see cref="clipName"/> at run time; each footstep pops the object's "Visual" child.
/// </summary>
public class AnimationDemo : Component
{
    public AnimationController_Base? controller;
    public float interval = 2f;
    public float footstepTime = 0.25f;
    public string clipName = "Run";

    float _left;
    bool _running;
    Transform? _visual;

    protected override void OnStart()
    {
        _visual = Transform.Find("Visual");
        _left = interval;
        if (controller?.m_Ani is { } ani)
            AniEventController.AddAniEvent(ani, clipName, new AniEventMessage(footstepTime, nameof(OnFootstep)));
    }

    protected override void OnUpdate()
    {
        if (controller == null) return;
        _left -= Engine.Time.DeltaTime;
        if (_left > 0) return;
        _left = interval;
        _running = !_running;
        controller!.SetRun(_running);
    }

    /// <summary>Called by the "Run" clip's run-time event.</summary>
    public void OnFootstep()
    {
        if (_visual is null) return;
        _visual.KillTweens(complete: true);
        _visual.PunchScale(new Vector3(0.25f, 0.25f, 0.25f), 0.2f);
    }
}
