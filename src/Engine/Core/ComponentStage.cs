namespace MergeMarch.Engine;

/// <summary>
/// Where a component is in its life. Only the lifecycle moves it, in this order:
/// <list type="number">
/// <item><see cref="Attached"/>: on an object, creation step not run (the object has not yet been active in a world).</item>
/// <item><see cref="Created"/>: <see cref="Component.OnCreate"/> ran; no enable step in effect, <see cref="Component.OnStart"/> not run.</item>
/// <item><see cref="Enabled"/>: <see cref="Component.OnEnable"/> ran with no disable step since; the start step is still due.</item>
/// <item><see cref="Running"/>: started and enabled; the per-frame steps reach it.</item>
/// <item><see cref="Disabled"/>: started; <see cref="Component.OnDisable"/> ran since the last enable step.</item>
/// <item><see cref="Destroyed"/>: final; <see cref="Component.OnDestroy"/> ran if the creation step had.</item>
/// </list>
/// Enable and disable steps move it between Created and Enabled until the start step, and between Running and
/// Disabled after it. A destroy ends any stage.
/// </summary>
internal enum ComponentStage : byte
{
    Attached,
    Created,
    Enabled,
    Running,
    Disabled,
    Destroyed,
}
