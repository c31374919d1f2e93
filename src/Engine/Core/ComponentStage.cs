namespace MergeMarch.Engine;

/// <summary>
/// Where a component is in its life, in the order it gets there. Only the lifecycle moves it: enable and
/// disable steps move it between <see cref="Created"/> and <see cref="Enabled"/> until the start step, and
/// between <see cref="Running"/> and <see cref="Disabled"/> after it; a destroy ends any stage.
/// </summary>
internal enum ComponentStage : byte
{
    /// <summary>On an object; the creation step has not run (the object has not yet been active in a world).</summary>
    Attached,
    /// <summary><see cref="Component.OnCreate"/> ran; no enable step is in effect and <see cref="Component.OnStart"/> has not run.</summary>
    Created,
    /// <summary><see cref="Component.OnEnable"/> ran with no disable step since; the start step is still due.</summary>
    Enabled,
    /// <summary>Started and enabled: the per-frame steps reach it.</summary>
    Running,
    /// <summary>Started; <see cref="Component.OnDisable"/> ran since the last enable step.</summary>
    Disabled,
    /// <summary>Final. <see cref="Component.OnDestroy"/> ran if the creation step had.</summary>
    Destroyed,
}
