using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// One static slot per manager class. The slot is taken in the creation step and emptied when the component
/// is disabled (its object deactivated) or destroyed; re-enabling never takes it again. A second live
/// instance makes the registered one be destroyed at the end of the frame and is itself not registered,
/// so the slot reads empty until yet another instance is created.
/// </summary>
public abstract class SingletonManager<T> : Component where T : SingletonManager<T>
{
    static T? instance;

    /// <summary>The registered instance as stored; never created or searched for, so it may be empty.</summary>
    public static T? Instance => instance;

    /// <summary>True while the slot holds a component that is not destroyed.</summary>
    public static bool IsInitialized => instance != null;

    protected override void OnCreate()
    {
        if (instance != null)
        {
            // removing it runs its disable and destroy steps, which empty the slot
            Destroy(instance);
            return;
        }
        instance = (T)this;
    }

    protected sealed override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    void Release()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
