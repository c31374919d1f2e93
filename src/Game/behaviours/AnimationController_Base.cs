using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Drives the first animation component on its object or on its active descendants (the object itself first):
/// the "Run" flag, bool parameters, cross-fades by state name and triggers. Each operation can be overridden.
/// </summary>
public class AnimationController_Base : Component
{
    [RuntimeOnly] public Animator? m_Ani;

    protected override void OnCreate() => m_Ani = GetComponentInChildren<Animator>();

    protected override void OnStart() { }

    Animator Ani => m_Ani ?? throw new InvalidOperationException($"'{GameObject.Path}' has no animation component on it or below it");

    /// <summary>Sets the bool parameter "Run".</summary>
    public virtual void SetRun(bool value) => Ani.SetBool(NameCode.Ani_Run, value);

    public virtual bool GetAniBool(string value) => Ani.GetBool(value);

    /// <summary>Cross-fades to a state; time is the transition's length as a share of the current state's length.</summary>
    public virtual void AniCrossFade(string value, float time) => Ani.CrossFade(value, time);

    public virtual void SetTrigger(string value) => Ani.SetTrigger(value);
}

/// <summary>The player character's animation controller.</summary>
public class PlayerAniCon : AnimationController_Base
{
    protected override void OnCreate() => base.OnCreate();
}
