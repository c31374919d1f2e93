using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Pins a character's hands to two follow objects in the animation component's IK pass (positions only).</summary>
public class IK : Component, IAnimatorIKHandler
{
    public Transform? leftHandFollowObj;
    public Transform? rightHandFollowObj;
    [RuntimeOnly] public Animator? characterAnimation;
    /// <summary>Hand IK on or off; forced on at creation.</summary>
    public bool isIK = true;

    protected override void OnCreate()
    {
        characterAnimation = GetComponent<Animator>();
        isIK = true;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var ani = characterAnimation;
        if (ani is null) return;
        if (ani.IsDestroyed || !isIK)
        {
            ani.SetIKPositionWeight(AvatarIKGoal.RightHand, 0);
            ani.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0);
            return;
        }
        ani.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
        ani.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
        if (rightHandFollowObj is not null) ani.SetIKPosition(AvatarIKGoal.RightHand, rightHandFollowObj.Position);
        if (leftHandFollowObj is not null) ani.SetIKPosition(AvatarIKGoal.LeftHand, leftHandFollowObj.Position);
    }
}
